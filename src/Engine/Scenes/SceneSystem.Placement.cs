using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Scenes;

public sealed partial class SceneSystem
{
    /// <summary>
    /// Makes a tree built in no scene (a copy or a loaded scene's object) a top-level object of
    /// <paramref name="scene"/>, without lifecycle calls yet: <see cref="Wake"/> follows once the
    /// tree is in place.
    /// </summary>
    internal static void Attach(GameObject root, Scene scene)
    {
        SetSceneRecursive(root.Transform, scene);
        scene.AddRoot(root);
    }

    /// <summary>Awake and OnEnable for an attached tree, as for objects created in its scene.</summary>
    internal static void Wake(GameObject root)
    {
        if (root.IsLive && root.ActiveInHierarchy)
        {
            GameObject.ActivateTree(root);
        }
    }
}

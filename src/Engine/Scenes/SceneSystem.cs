using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering.Lighting;

namespace Zelvo.Engine.Scenes;

/// <summary>
/// The loaded scenes of a host: the active scene, where new objects go, and the scene of objects
/// that survive scene changes.
/// </summary>
public sealed partial class SceneSystem
{
    /// <summary>Name of the scene that holds objects surviving scene changes.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineHost mHost;
    private readonly List<Scene> mLoaded = new();

    internal SceneSystem(EngineHost host, string initialSceneName)
    {
        mHost = host;
        Persistent = new Scene(PersistentSceneName, host);
        ActiveScene = new Scene(initialSceneName, host);
        mLoaded.Add(ActiveScene);
        Lightmaps = new LightmapTable(() => mHost.UI.OnWorldChanged());
    }

    /// <summary>Raised after the active scene changed, with the old and the new scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects marked to survive scene changes.</summary>
    public Scene Persistent { get; }

    /// <summary>The baked light maps of the loaded scenes, shared by all of them.</summary>
    public LightmapTable Lightmaps { get; }

    /// <summary>The loaded scenes, the survive-scene-change scene excluded, in load order.</summary>
    public IReadOnlyList<Scene> LoadedScenes => mLoaded;

    /// <summary>Makes a loaded scene the active one and raises <see cref="ActiveSceneChanged"/>.</summary>
    public void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!mLoaded.Contains(scene))
        {
            throw new InvalidOperationException($"The scene {scene.Name} is not loaded.");
        }

        if (ReferenceEquals(scene, ActiveScene))
        {
            return;
        }

        var old = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(old, scene);
    }

    internal IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        foreach (var scene in mLoaded)
        {
            yield return scene;
        }

        yield return Persistent;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (ReferenceEquals(root.Scene, Persistent))
        {
            return;
        }

        root.Scene!.RemoveRoot(root);
        SetSceneRecursive(root.Transform, Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>Adds an empty scene, loaded but not active.</summary>
    internal Scene AddScene(string name)
    {
        var scene = new Scene(name, mHost);
        mLoaded.Add(scene);
        return scene;
    }

    /// <summary>Destroys a scene's objects now and drops it from the loaded scenes.</summary>
    internal void Unload(Scene scene)
    {
        foreach (var root in scene.RootTransforms.ToArray())
        {
            mHost.World.DestroyNow(root.GameObject);
        }

        scene.IsLoaded = false;
        mLoaded.Remove(scene);
    }

    private static void SetSceneRecursive(Transform node, Scene scene)
    {
        node.GameObject.Scene = scene;
        foreach (var child in node.Children)
        {
            SetSceneRecursive(child, scene);
        }
    }
}

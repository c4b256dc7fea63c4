using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Scenes;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Assets;

/// <summary>
/// An object template: a scene object tree that lives in no scene, kept as an asset. Its objects
/// never receive lifecycle calls; code may inspect them through <see cref="Root"/>. Instances are
/// made with <see cref="Instantiate(ObjectTemplate, Transform?, bool)"/>.
/// </summary>
/// <remarks>
/// Every instance, of a template or of a live object, is built the same way: the original tree is
/// written to a document node and read back. References between objects of the copied tree are
/// remapped to the copy; references to anything outside it (other objects, assets) stay as they are.
/// Instances keep the names of their originals.
/// </remarks>
public sealed class ObjectTemplate : EngineObject
{
    internal ObjectTemplate(string name, GameObject root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The template's top-level object. Changes made to it show in later instances.</summary>
    public GameObject Root { get; }

    /// <summary>A template holding a copy of <paramref name="original"/>'s tree (a live object or another template's).</summary>
    public static ObjectTemplate FromObject(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        return new ObjectTemplate(original.Name, ContentJson.Copy(original));
    }

    /// <summary>An instance of the template at the top level of the active scene.</summary>
    public static GameObject Instantiate(ObjectTemplate template) => Instantiate(template, parent: null);

    /// <summary>
    /// An instance of the template under <paramref name="parent"/> (in the parent's scene), or at the
    /// top level of the active scene when the parent is null.
    /// </summary>
    /// <param name="template">The template.</param>
    /// <param name="parent">The new object's parent, or null.</param>
    /// <param name="worldPositionStays">
    /// When set, the template root's local position, rotation and scale become the instance's world
    /// ones; otherwise they stay its local ones under the parent.
    /// </param>
    /// <remarks>
    /// The instance's behaviours get Awake and OnEnable before this returns (when active), and Start
    /// at the next frame, as for objects created in the scene.
    /// </remarks>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"The template {template.Name} has been destroyed and can no longer be instantiated.");
        }

        return Instantiate(template.Root, parent, worldPositionStays);
    }

    /// <summary>A copy of <paramref name="original"/> and its descendants at the top level of the active scene.</summary>
    public static GameObject Instantiate(GameObject original) => Instantiate(original, parent: null);

    /// <summary>
    /// A copy of <paramref name="original"/> and its descendants under <paramref name="parent"/>, or
    /// at the top level of the active scene when the parent is null; see
    /// <see cref="Instantiate(ObjectTemplate, Transform?, bool)"/>.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        parent?.GameObject.ThrowIfDestroyed();

        var scene = parent is null ? EngineHost.Current.Scenes.ActiveScene : parent.GameObject.Scene;
        var copy = ContentJson.Copy(original);
        if (scene is null)
        {
            // Under an object of a template: the copy becomes part of that template.
            copy.Transform.SetParent(parent, worldPositionStays);
            return copy;
        }

        SceneSystem.Attach(copy, scene);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }

        SceneSystem.Wake(copy);
        return copy;
    }

    /// <inheritdoc />
    protected override void OnAssetDestroyed() => DestroyImmediate(Root);
}

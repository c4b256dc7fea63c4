using System.Diagnostics.CodeAnalysis;
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Objects;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object
/// stays reachable through old references but reports itself as null-like through <see cref="IsNull"/>.
/// </summary>
public abstract class EngineObject
{
    private string mName = "";

    /// <summary>The object's name; never null.</summary>
    public string Name
    {
        get => mName;
        set => mName = value ?? "";
    }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>Waiting in the host's end-of-frame destruction queue.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>Whether <paramref name="obj"/> is absent or destroyed.</summary>
    public static bool IsNull([NotNullWhen(false)] EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>
    /// Destroys the object at the end of the current frame (a scene object with its children and
    /// components). Absent or already destroyed objects are ignored; a transform cannot be
    /// destroyed apart from its object.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsNull(obj))
        {
            return;
        }

        ThrowIfTransform(obj);

        var host = HostOf(obj);
        if (host is null)
        {
            DestroyImmediate(obj);
            return;
        }

        host.World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at the end of the first frame after <paramref name="seconds"/> of engine time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (IsNull(obj))
        {
            return;
        }

        ThrowIfTransform(obj);

        var host = HostOf(obj);
        if (seconds <= 0 || host is null)
        {
            Destroy(obj);
            return;
        }

        host.Timers.AfterEngineSeconds(seconds, () => Destroy(obj));
    }

    /// <summary>Destroys the object now: disable and destroy calls run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNull(obj))
        {
            return;
        }

        ThrowIfTransform(obj);

        if (obj is GameObject or Component && HostOf(obj) is { } host)
        {
            host.World.DestroyNow(obj);
            return;
        }

        switch (obj)
        {
            case GameObject or Component:
                DetachedDestroy(obj);
                break;
            default:
                obj.DestroyAsset();
                break;
        }
    }

    /// <inheritdoc />
    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : $"{Name} ({GetType().Name})";

    /// <summary>Releases what an asset holds outside the managed heap (textures, sounds).</summary>
    protected virtual void OnAssetDestroyed()
    {
    }

    internal void DestroyAsset()
    {
        if (IsDestroyed)
        {
            return;
        }

        OnAssetDestroyed();
        IsDestroyed = true;
    }

    private static EngineHost? HostOf(EngineObject obj) => obj switch
    {
        GameObject { Scene: { } scene } => scene.Host,
        Component c when c.GameObject.Scene is { } scene => scene.Host,
        GameObject or Component => null,
        _ => EngineHost.CurrentOrNull,
    };

    private static void ThrowIfTransform(EngineObject obj)
    {
        if (obj is Transform transform)
        {
            throw new InvalidOperationException($"The transform of {transform.GameObject.Name} cannot be destroyed: destroy the object instead.");
        }
    }

    // Objects of a template get no lifecycle calls: mark them and unlink them.
    private static void DetachedDestroy(EngineObject obj)
    {
        if (obj is Component component)
        {
            component.GameObject.RemoveComponentEntry(component);
            component.MarkDestroyed();
            return;
        }

        var gameObject = (GameObject)obj;
        gameObject.Transform.Detach();
        MarkDetachedTree(gameObject);
    }

    private static void MarkDetachedTree(GameObject node)
    {
        foreach (var child in node.Transform.ChildrenSnapshot())
        {
            MarkDetachedTree(child.GameObject);
        }

        foreach (var component in node.Components)
        {
            component.MarkDestroyed();
        }

        node.MarkObjectDestroyed();
    }
}

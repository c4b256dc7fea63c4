using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Scenes;

/// <summary>A loaded scene: a named set of top-level scene objects.</summary>
public sealed class Scene
{
    private readonly List<Transform> mRoots = new();

    internal Scene(string name, EngineHost host)
    {
        Name = name;
        Host = host;
    }

    /// <summary>The scene's name (its scene asset's name).</summary>
    public string Name { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The top-level objects in hierarchy order.</summary>
    public IReadOnlyList<GameObject> RootObjects => mRoots.ConvertAll(static t => t.GameObject);

    /// <summary>Number of top-level objects.</summary>
    public int RootCount => mRoots.Count;

    internal EngineHost Host { get; }

    internal List<Transform> RootTransforms => mRoots;

    internal void AddRoot(GameObject gameObject) => mRoots.Add(gameObject.Transform);

    internal void RemoveRoot(GameObject gameObject) => mRoots.Remove(gameObject.Transform);

    /// <inheritdoc />
    public override string ToString() => Name;
}

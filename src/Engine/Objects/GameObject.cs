using Zelvo.Engine.Hosting;
using Zelvo.Engine.Scenes;

namespace Zelvo.Engine.Objects;

/// <summary>
/// A scene object: a named node of the hierarchy with a transform and components. Objects made
/// with the public constructors go to the active scene of the current host; objects of an object
/// template live in no scene and never receive lifecycle calls.
/// </summary>
/// <remarks>
/// Scene objects are main-thread only: creating one, adding components, activating, reparenting
/// and destroying check the thread. Template objects outside every scene may be built anywhere.
/// </remarks>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> mComponents = new(2);
    private bool mActiveSelf = true;
    private int mLayer;

    /// <summary>Creates an active object at the top level of the current host's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, EngineHost.Current.Scenes.ActiveScene)
    {
    }

    /// <summary>Creates an object with the given components added in order.</summary>
    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal GameObject(string name, Scene? scene)
    {
        // Objects outside a scene (templates being read) may be built anywhere; scene objects may not.
        scene?.Host.MainThread.EnsureMainThread("Creating a scene object");
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        mComponents.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
        if (scene is not null)
        {
            Transform.Stage = LifeStage.Awake;
        }
    }

    /// <summary>The object's transform (a <see cref="RectTransform"/> for UI objects).</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to; null for objects of a template.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The active flag of the object itself.</summary>
    public bool ActiveSelf => mActiveSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.mActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Render layer, 0 to 31.</summary>
    public int Layer
    {
        get => mLayer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            if (mLayer != value)
            {
                mLayer = value;
                Scene?.Host.UI.OnLayerChanged(this);
            }
        }
    }

    /// <summary>The components in the order they were added; the transform first.</summary>
    public IReadOnlyList<Component> Components => mComponents;

    /// <summary>Lives in a scene, so lifecycle calls apply.</summary>
    internal bool IsLive => Scene is not null && !IsDestroyed;

    /// <summary>Throws off the main thread for a scene object, whose changes reach the tick lists.</summary>
    internal void EnsureMainThreadIfLive(string operation)
    {
        if (IsLive)
        {
            Host.MainThread.EnsureMainThread(operation);
        }
    }

    /// <summary>
    /// Activates or deactivates the object; enable and disable calls run at once for every
    /// behaviour whose active-in-hierarchy state changes.
    /// </summary>
    public void SetActive(bool value)
    {
        EnsureMainThreadIfLive("GameObject.SetActive");
        if (mActiveSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        mActiveSelf = value;
        if (!IsLive || wasActive == ActiveInHierarchy)
        {
            return;
        }

        Host.UI.OnNodeChanged(Transform);
        if (value)
        {
            ActivateTree(this);
        }
        else
        {
            DeactivateTree(this);
        }
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        EnsureMainThreadIfLive("GameObject.AddComponent");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        component.Attach(this);
        mComponents.Add(component);
        if (IsLive && ActiveInHierarchy)
        {
            Host.World.Wake(component);
        }

        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in mComponents)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in mComponents)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Every component assignable to <typeparamref name="T"/>, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in mComponents)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            CollectInChildren(found, includeInactive);
        }

        return found;
    }

    /// <summary>
    /// The first active object with that name in the loaded scenes (the survive-scene-change scene
    /// included), searching each scene's top-level objects and their descendants depth first.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scenes = EngineHost.Current.Scenes;
        var loaded = scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
        {
            var found = FindActive(loaded[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return FindActive(scenes.Persistent, name);
    }

    /// <summary>Marks the object's top-level ancestor to survive scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.ThrowIfDestroyed();
        var root = gameObject.Transform.Root.GameObject;
        if (root.Scene is null)
        {
            throw new InvalidOperationException("Objects of a template cannot survive scene changes: instantiate it first.");
        }

        root.Host.Scenes.MoveToPersistent(root);
    }

    internal EngineHost Host => Scene?.Host ?? throw new InvalidOperationException($"{Name} is not in a scene.");

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The object {Name} has been destroyed and can no longer be used.");
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour behaviour)
    {
        if (!IsLive || !ActiveInHierarchy || behaviour.Stage is not (LifeStage.Awake or LifeStage.Started))
        {
            return;
        }

        if (behaviour.Enabled)
        {
            Host.World.Enable(behaviour);
        }
        else
        {
            Host.World.Disable(behaviour);
        }
    }

    internal void RemoveComponentEntry(Component component) => mComponents.Remove(component);

    internal Component[] ComponentsSnapshot() => mComponents.ToArray();

    internal void MarkObjectDestroyed() => IsDestroyed = true;

    private static GameObject? FindActive(Scene scene, string name)
    {
        foreach (var root in scene.RootTransforms)
        {
            var found = FindActive(root.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindActive(GameObject node, string name)
    {
        if (!node.mActiveSelf)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Transform.Children)
        {
            var found = FindActive(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // Awake and OnEnable calls may add, destroy or deactivate anything: walk snapshots, and stop
    // as soon as this object is no longer active (the rest wakes when it is active again).
    internal static void ActivateTree(GameObject node)
    {
        var world = node.Host.World;
        foreach (var component in node.ComponentsSnapshot())
        {
            if (node.IsDestroyed || !node.ActiveInHierarchy)
            {
                return;
            }

            world.Wake(component);
        }

        foreach (var child in node.Transform.ChildrenSnapshot())
        {
            if (child.GameObject.mActiveSelf && !child.GameObject.IsDestroyed && ReferenceEquals(child.Parent, node.Transform))
            {
                ActivateTree(child.GameObject);
            }
        }
    }

    internal static void DeactivateTree(GameObject node)
    {
        var world = node.Host.World;
        foreach (var component in node.ComponentsSnapshot())
        {
            if (component is Behaviour behaviour)
            {
                world.Disable(behaviour);
            }
        }

        foreach (var child in node.Transform.ChildrenSnapshot())
        {
            if (child.GameObject.mActiveSelf && ReferenceEquals(child.Parent, node.Transform))
            {
                DeactivateTree(child.GameObject);
            }
        }
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !mActiveSelf)
        {
            return;
        }

        foreach (var component in mComponents)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(found, includeInactive);
        }
    }

    private Component ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type)
        {
            return Transform;
        }

        if (type != typeof(RectTransform) || Transform is RectTransform)
        {
            throw new InvalidOperationException($"{Name} already has a {Transform.GetType().Name}; only a plain Transform can become a RectTransform.");
        }

        var old = Transform;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.Stage = old.Stage;
        rect.TakeOver(old);
        mComponents[mComponents.IndexOf(old)] = rect;
        Transform = rect;
        old.MarkDestroyed();
        return rect;
    }
}

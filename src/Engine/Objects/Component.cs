namespace Zelvo.Engine.Objects;

/// <summary>
/// A piece of behaviour or data attached to one <see cref="GameObject"/>. Components are created
/// by <see cref="GameObject.AddComponent{T}"/>, never with their constructor alone.
/// </summary>
/// <remarks>
/// <see cref="Awake"/> runs the first time the owning object is active in a scene; <see cref="OnDestroy"/>
/// runs when the component (or its object) is destroyed, only if <see cref="Awake"/> ran.
/// </remarks>
public abstract class Component : EngineObject
{
    private GameObject? mGameObject;

    /// <summary>The object the component is attached to.</summary>
    public GameObject GameObject =>
        mGameObject ?? throw new InvalidOperationException(
            $"{GetType().Name} is not attached: create components with GameObject.AddComponent.");

    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The UI of the host whose scene holds the component; null while it is in none (a template's).</summary>
    internal UI.UISystem? HostUI => mGameObject?.Scene?.Host.UI;

    /// <summary>Where the component is in its life.</summary>
    public LifeStage Stage { get; internal set; } = LifeStage.Created;

    /// <summary>Runs once, the first time the owning object is active in a scene.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs once when the component is destroyed, if it was awake.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the owning object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal void Attach(GameObject gameObject)
    {
        mGameObject = gameObject;
        Name = gameObject.Name;
    }

    internal void MarkDestroyed()
    {
        Stage = LifeStage.Destroyed;
        IsDestroyed = true;
    }
}

namespace Zelvo.Engine.Objects;

/// <summary>
/// A component that can be enabled and disabled and that may receive the frame ticks.
/// </summary>
/// <remarks>
/// Only the ticks a subclass overrides are dispatched (decided once per type), so idle behaviours
/// cost nothing per frame. Order of calls: Awake, OnEnable, Start (at the next frame's start phase),
/// then FixedUpdate / Update / LateUpdate each frame while enabled; OnDisable; OnDestroy.
/// A behaviour disabled or destroyed during a tick is skipped by that tick at once; one enabled
/// during a tick is ticked from the next walk of that tick.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool mEnabled = true;

    /// <summary>Whether the behaviour wants its enable, ticks and disable calls.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value)
            {
                return;
            }

            GameObject.EnsureMainThreadIfLive("Behaviour.Enabled");
            mEnabled = value;
            if (IsDestroyed)
            {
                return;
            }

            GameObject.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in a scene: the behaviour is receiving its calls.</summary>
    public bool IsActiveAndEnabled => EnableCalled;

    /// <summary>OnEnable has run without a matching OnDisable yet.</summary>
    internal bool EnableCalled { get; set; }

    /// <summary>Slots in the host's tick lists, -1 when not listed.</summary>
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal bool PendingStart;

    /// <summary>Runs each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once, at the start phase of the first frame after the behaviour was first enabled.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Frame tick.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Late frame tick, after main-thread continuations and timers.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Physics tick, at a fixed step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs each time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }
}

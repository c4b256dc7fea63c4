namespace Zelvo;

/// <summary>
/// Base of code-side controllers: a plain object whose host component forwards the engine's
/// lifecycle to the <c>FrameworkP…</c> entry points. It registers ordered ticks with the time
/// machine for the kinds it enables and drops the event subscriptions made through
/// <see cref="EventRegister(string, Action)"/> when destroyed.
/// </summary>
/// <remarks>
/// The <c>Enable…</c> and <c>…Order</c> properties are read when the handlers are added (at awake,
/// and at enable when pausing); <see cref="PauseUpdatesWhenDisable"/> is read once, at awake.
/// Main thread only.
/// </remarks>
public abstract class XBehaviour
{
    // Ticks and event subscriptions that end with this object. Removal goes by what is on, not by
    // the Enable… values, so a repeated enable cannot add a handler twice.
    private readonly OwnedSchedule mSchedule = new();
    private bool mPauseUpdatesWhenDisable;

    /// <summary>Whether a frame-tick handler calling <see cref="XUpdate"/> is wanted.</summary>
    public bool EnableUpdate { get; set; }

    /// <summary>Whether a late-frame-tick handler calling <see cref="XLateUpdate"/> is wanted.</summary>
    public bool EnableLateUpdate { get; set; }

    /// <summary>Whether a physics-tick handler calling <see cref="XFixedUpdate"/> is wanted.</summary>
    public bool EnableFixedUpdate { get; set; }

    /// <summary>The frame-tick handler's order in the time machine.</summary>
    public int UpdateOrder { get; set; }

    /// <summary>The late-frame-tick handler's order in the time machine.</summary>
    public int LateUpdateOrder { get; set; }

    /// <summary>The physics-tick handler's order in the time machine.</summary>
    public int FixedUpdateOrder { get; set; }

    /// <summary>Whether disabling the host removes the tick handlers and enabling adds them again.</summary>
    public bool PauseUpdatesWhenDisable { get; set; } = true;

    /// <summary>The handle of the last frame-tick handler added; kept after removal.</summary>
    public ulong mUpdateHandleId => mSchedule.HandleOf(TickKind.Update);

    /// <summary>The handle of the last late-frame-tick handler added.</summary>
    public ulong mLateUpdateHandleId => mSchedule.HandleOf(TickKind.LateUpdate);

    /// <summary>The handle of the last physics-tick handler added.</summary>
    public ulong mFixedUpdateHandleId => mSchedule.HandleOf(TickKind.FixedUpdate);

    internal void FrameworkPAwake()
    {
        XAwake();
        mPauseUpdatesWhenDisable = PauseUpdatesWhenDisable;
        AddTicks();
    }

    internal void FrameworkPEnable()
    {
        XEnable();
        if (mPauseUpdatesWhenDisable)
        {
            AddTicks();
        }
    }

    internal void FrameworkPStart() => XStart();

    internal void FrameworkPUpdate() => XUpdate();

    internal void FrameworkPLateUpdate() => XLateUpdate();

    internal void FrameworkPFixedUpdate() => XFixedUpdate();

    internal void FrameworkPOnDisable()
    {
        if (mPauseUpdatesWhenDisable)
        {
            mSchedule.RemoveTicks();
        }

        XOnDisable();
    }

    internal void FrameworkPOnDestroy()
    {
        mSchedule.End();
        XOnDestroy();
    }

    /// <summary>Subscribes to <paramref name="eventName"/> until this object is destroyed; nothing once it is.</summary>
    protected void EventRegister(string eventName, Action callback) => mSchedule.Subscribe(eventName, callback);

    /// <summary>Subscribes, with the published parameter, to <paramref name="eventName"/> until this object is destroyed; nothing once it is.</summary>
    protected void EventRegister(string eventName, Action<object?> callback) => mSchedule.Subscribe(eventName, callback);

    /// <summary>
    /// Calls <paramref name="callback"/> once, on the main thread, after <paramref name="seconds"/> of
    /// real time, unless this object is destroyed first. Dispose the result to cancel it sooner.
    /// </summary>
    protected IDisposable RunAfter(double seconds, Action callback) => mSchedule.After(seconds, callback);

    /// <summary>Called first by the host's awake.</summary>
    protected virtual void XAwake()
    {
    }

    /// <summary>Called when the host is enabled again.</summary>
    protected virtual void XEnable()
    {
    }

    /// <summary>Called once, by the host's start.</summary>
    protected virtual void XStart()
    {
    }

    /// <summary>Physics tick, when <see cref="EnableFixedUpdate"/> was set.</summary>
    protected virtual void XFixedUpdate()
    {
    }

    /// <summary>Frame tick, when <see cref="EnableUpdate"/> was set.</summary>
    protected virtual void XUpdate()
    {
    }

    /// <summary>Late frame tick, when <see cref="EnableLateUpdate"/> was set.</summary>
    protected virtual void XLateUpdate()
    {
    }

    /// <summary>Called when the host is disabled.</summary>
    protected virtual void XOnDisable()
    {
    }

    /// <summary>Called last by the host's destruction.</summary>
    protected virtual void XOnDestroy()
    {
    }

    private void AddTicks()
    {
        if (EnableUpdate)
        {
            mSchedule.AddTick(TickKind.Update, FrameworkPUpdate, UpdateOrder);
        }

        if (EnableLateUpdate)
        {
            mSchedule.AddTick(TickKind.LateUpdate, FrameworkPLateUpdate, LateUpdateOrder);
        }

        if (EnableFixedUpdate)
        {
            mSchedule.AddTick(TickKind.FixedUpdate, FrameworkPFixedUpdate, FixedUpdateOrder);
        }
    }
}

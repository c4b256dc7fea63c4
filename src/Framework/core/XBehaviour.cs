using Zelvo.TimeMachines;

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
    // The time machine holding each kind's handler now, or null. Removal goes by these, not by the
    // Enable… values, so a handle freed on disable and handed to another object since is never
    // removed a second time on destroy, and a repeated enable cannot add a handler twice. Removal
    // needs no service lookup, so a host destroyed after its container was terminated (a host
    // shutting down after the framework) still takes its handlers off.
    private ITimeMachine? mUpdateAdded;
    private ITimeMachine? mLateUpdateAdded;
    private ITimeMachine? mFixedUpdateAdded;
    private bool mPauseUpdatesWhenDisable;

    // Event-bus subscription ids made through EventRegister, dropped at destroy.
    private readonly List<ulong> mEventPool = new();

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
    public ulong mUpdateHandleId { get; private set; }

    /// <summary>The handle of the last late-frame-tick handler added.</summary>
    public ulong mLateUpdateHandleId { get; private set; }

    /// <summary>The handle of the last physics-tick handler added.</summary>
    public ulong mFixedUpdateHandleId { get; private set; }

    internal void FrameworkPAwake()
    {
        XAwake();
        mPauseUpdatesWhenDisable = PauseUpdatesWhenDisable;
        TryAddUpdate();
        TryAddLateUpdate();
        TryAddFixedUpdate();
    }

    internal void FrameworkPEnable()
    {
        XEnable();
        if (mPauseUpdatesWhenDisable)
        {
            TryAddUpdate();
            TryAddLateUpdate();
            TryAddFixedUpdate();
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
            TryRemoveFixedUpdate();
            TryRemoveLateUpdate();
            TryRemoveUpdate();
        }

        XOnDisable();
    }

    internal void FrameworkPOnDestroy()
    {
        TryRemoveFixedUpdate();
        TryRemoveLateUpdate();
        TryRemoveUpdate();
        foreach (var id in mEventPool)
        {
            XEvent.Remove(id);
        }

        // Ids are handed out again, so a second destroy must not remove someone else's subscription.
        mEventPool.Clear();
        XOnDestroy();
    }

    /// <summary>Subscribes to <paramref name="eventName"/> until this object is destroyed.</summary>
    protected void EventRegister(string eventName, Action callback) => mEventPool.Add(XEvent.Register(eventName, callback));

    /// <summary>Subscribes, with the published parameter, to <paramref name="eventName"/> until this object is destroyed.</summary>
    protected void EventRegister(string eventName, Action<object?> callback) => mEventPool.Add(XEvent.Register(eventName, callback));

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

    private void TryAddUpdate()
    {
        if (EnableUpdate && mUpdateAdded is null)
        {
            var machine = TimeMachine.I;
            mUpdateHandleId = machine.AddUpdate(FrameworkPUpdate, UpdateOrder);
            mUpdateAdded = machine;
        }
    }

    private void TryAddLateUpdate()
    {
        if (EnableLateUpdate && mLateUpdateAdded is null)
        {
            var machine = TimeMachine.I;
            mLateUpdateHandleId = machine.AddLateUpdate(FrameworkPLateUpdate, LateUpdateOrder);
            mLateUpdateAdded = machine;
        }
    }

    private void TryAddFixedUpdate()
    {
        if (EnableFixedUpdate && mFixedUpdateAdded is null)
        {
            var machine = TimeMachine.I;
            mFixedUpdateHandleId = machine.AddFixedUpdate(FrameworkPFixedUpdate, FixedUpdateOrder);
            mFixedUpdateAdded = machine;
        }
    }

    private void TryRemoveUpdate()
    {
        if (mUpdateAdded is { } machine)
        {
            machine.RemoveUpdate(mUpdateHandleId);
            mUpdateAdded = null;
        }
    }

    private void TryRemoveLateUpdate()
    {
        if (mLateUpdateAdded is { } machine)
        {
            machine.RemoveLateUpdate(mLateUpdateHandleId);
            mLateUpdateAdded = null;
        }
    }

    private void TryRemoveFixedUpdate()
    {
        if (mFixedUpdateAdded is { } machine)
        {
            machine.RemoveFixedUpdate(mFixedUpdateHandleId);
            mFixedUpdateAdded = null;
        }
    }
}

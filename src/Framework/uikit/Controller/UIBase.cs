namespace Zelvo.UIKits;

/// <summary>
/// A component-side UI handler on the UI's root: receives the open and close messages, runs
/// ordered frame and late-frame ticks from the time machine when its stored settings ask for them,
/// and drops the event subscriptions made through <see cref="EventRegister(string, Action)"/>
/// when destroyed.
/// </summary>
/// <remarks>
/// The settings are read once, when the component is created; the ticks run until it is
/// destroyed, also while the UI is hidden. Subclasses override the X… hooks; the engine's own
/// hooks are sealed. Main thread only.
/// </remarks>
public class UIBase : UIBaseSafer
{
    /// <summary>Run <see cref="XUpdate"/> each frame.</summary>
    public bool EnableUpdate;

    /// <summary>The frame tick's order in the time machine.</summary>
    public int UpdateOrder;

    /// <summary>Run <see cref="XLateUpdate"/> each late frame.</summary>
    public bool EnableLateUpdate;

    /// <summary>The late frame tick's order in the time machine.</summary>
    public int LateUpdateOrder;

    // Ticks and event subscriptions that end with this component.
    private readonly OwnedSchedule mSchedule = new();
    private bool mEnableUpdate;
    private int mUpdateOrder;
    private bool mEnableLateUpdate;
    private int mLateUpdateOrder;
    private UIEntity? mUIEntity;

    /// <inheritdoc />
    protected sealed override void Awake()
    {
        mEnableUpdate = EnableUpdate;
        mUpdateOrder = UpdateOrder;
        mEnableLateUpdate = EnableLateUpdate;
        mLateUpdateOrder = LateUpdateOrder;
        if (mEnableUpdate)
        {
            mSchedule.AddTick(TickKind.Update, XUpdate, mUpdateOrder);
        }

        if (mEnableLateUpdate)
        {
            mSchedule.AddTick(TickKind.LateUpdate, XLateUpdate, mLateUpdateOrder);
        }

        mUIEntity = GetComponent<UIEntity>();
        XAwake();
    }

    /// <inheritdoc />
    protected sealed override void Start() => XStart();

    /// <inheritdoc />
    protected sealed override void OnDestroy()
    {
        mSchedule.End();
        XOnDestroy();
    }

    /// <summary>Subscribes to <paramref name="eventName"/> until this component is destroyed; nothing once it is.</summary>
    protected void EventRegister(string eventName, Action callback) => mSchedule.Subscribe(eventName, callback);

    /// <summary>Subscribes, with the published parameter, to <paramref name="eventName"/> until this component is destroyed; nothing once it is.</summary>
    protected void EventRegister(string eventName, Action<object?> callback) => mSchedule.Subscribe(eventName, callback);

    /// <summary>
    /// Calls <paramref name="callback"/> once, on the main thread, after <paramref name="seconds"/> of
    /// real time, unless this component is destroyed first. Dispose the result to cancel it sooner.
    /// </summary>
    protected IDisposable RunAfter(double seconds, Action callback) => mSchedule.After(seconds, callback);

    /// <summary>Closes this UI through its entity; does nothing without one or once it is gone.</summary>
    protected void CloseMe()
    {
        if (!IsNull(mUIEntity))
        {
            mUIEntity.Close();
        }
    }

    /// <summary>Called when the component is created, after its ticks are registered.</summary>
    protected virtual void XAwake()
    {
    }

    /// <summary>Called at the component's first frame.</summary>
    protected virtual void XStart()
    {
    }

    /// <summary>Called last when the component is destroyed.</summary>
    protected virtual void XOnDestroy()
    {
    }

    /// <summary>Frame tick, when <see cref="EnableUpdate"/> was set at creation.</summary>
    protected virtual void XUpdate()
    {
    }

    /// <summary>Late frame tick, when <see cref="EnableLateUpdate"/> was set at creation.</summary>
    protected virtual void XLateUpdate()
    {
    }

    /// <summary>Receives the parameter the UI was opened with.</summary>
    public virtual void OnOpenUIMessage(object? param)
    {
    }

    /// <summary>Receives the parameter the UI is closed with.</summary>
    public virtual void OnCloseUIMessage(object? param)
    {
    }
}

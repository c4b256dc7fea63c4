using Zelvo.TimeMachines;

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

    private readonly List<ulong> mEventPool = [];
    private bool mEnableUpdate;
    private int mUpdateOrder;
    private bool mEnableLateUpdate;
    private int mLateUpdateOrder;
    private ulong mUpdateHandleId;
    private ulong mLateUpdateHandleId;
    private UIEntity? mUIEntity;

    // The machine the ticks were added to, so removal needs no service lookup: the component may be
    // destroyed after its container was terminated.
    private ITimeMachine? mTimeMachine;

    /// <inheritdoc />
    protected sealed override void Awake()
    {
        mEnableUpdate = EnableUpdate;
        mUpdateOrder = UpdateOrder;
        mEnableLateUpdate = EnableLateUpdate;
        mLateUpdateOrder = LateUpdateOrder;
        if (mEnableUpdate || mEnableLateUpdate)
        {
            mTimeMachine = TimeMachine.I;
        }

        if (mEnableUpdate)
        {
            mUpdateHandleId = mTimeMachine!.AddUpdate(XUpdate, mUpdateOrder);
        }

        if (mEnableLateUpdate)
        {
            mLateUpdateHandleId = mTimeMachine!.AddLateUpdate(XLateUpdate, mLateUpdateOrder);
        }

        mUIEntity = GetComponent<UIEntity>();
        XAwake();
    }

    /// <inheritdoc />
    protected sealed override void Start() => XStart();

    /// <inheritdoc />
    protected sealed override void OnDestroy()
    {
        if (mEnableUpdate)
        {
            mTimeMachine!.RemoveUpdate(mUpdateHandleId);
        }

        if (mEnableLateUpdate)
        {
            mTimeMachine!.RemoveLateUpdate(mLateUpdateHandleId);
        }

        foreach (var id in mEventPool)
        {
            XEvent.Remove(id);
        }

        mEventPool.Clear();
        XOnDestroy();
    }

    /// <summary>Subscribes to <paramref name="eventName"/> until this component is destroyed.</summary>
    protected void EventRegister(string eventName, Action callback) => mEventPool.Add(XEvent.Register(eventName, callback));

    /// <summary>Subscribes, with the published parameter, to <paramref name="eventName"/> until this component is destroyed.</summary>
    protected void EventRegister(string eventName, Action<object?> callback) => mEventPool.Add(XEvent.Register(eventName, callback));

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

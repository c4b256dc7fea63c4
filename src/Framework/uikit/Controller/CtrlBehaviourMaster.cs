using Zelvo.Engine.Objects;

namespace Zelvo.UIKits;

/// <summary>
/// The component on a UI's root that forwards the object's lifecycle to its <see cref="UIController"/>:
/// awake and start once each, enable and disable each time, destroy at the end.
/// </summary>
/// <remarks>
/// The controller usually arrives after the component's own awake and enable (it is added to an
/// active object): its awake then runs inside <see cref="InitController"/>, its start at the
/// component's first frame, and its enable only on later re-enables.
/// </remarks>
public sealed class CtrlBehaviourMaster : Behaviour
{
    private UIController? mController;
    private bool mAwaked;
    private bool mStarted;
    private bool mDoAwaked;
    private bool mDoStarted;

    /// <summary>The hosted controller, or null.</summary>
    public UIController? GetUIController() => mController;

    /// <summary>Hosts <paramref name="ctrl"/>, catching up with the awake and start the component has had.</summary>
    public void InitController(UIController ctrl)
    {
        ArgumentNullException.ThrowIfNull(ctrl);
        mController = ctrl;
        if (mAwaked && !mDoAwaked)
        {
            mDoAwaked = true;
            ctrl.FrameworkPAwake();
        }

        if (mStarted && !mDoStarted)
        {
            mDoStarted = true;
            ctrl.FrameworkPStart();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (mController is not null && !mDoAwaked)
        {
            mDoAwaked = true;
            mController.FrameworkPAwake();
        }

        mAwaked = true;
    }

    /// <inheritdoc />
    protected override void OnEnable() => mController?.FrameworkPEnable();

    /// <inheritdoc />
    protected override void Start()
    {
        if (mController is not null && !mDoStarted)
        {
            mDoStarted = true;
            mController.FrameworkPStart();
        }

        mStarted = true;
    }

    /// <inheritdoc />
    protected override void OnDisable() => mController?.FrameworkPOnDisable();

    /// <inheritdoc />
    protected override void OnDestroy() => mController?.FrameworkPOnDestroy();
}

using System.Numerics;
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// Turns the host's pointer and key reports into events for UI components, in the input phase.
/// One event system is in use per host: the first enabled; others wait until it goes.
/// </summary>
/// <remarks>
/// A press goes to the first <see cref="IPointerDownHandler"/> found walking up from the topmost
/// hit graphic; its release to the <see cref="IPointerUpHandler"/> found from the graphic first hit;
/// and a click to the <see cref="IPointerClickHandler"/> found the same way when the release finds
/// the same one and the pointer never moved <see cref="DragThreshold"/> pixels from where it went
/// down. Once the pointer has moved that far the press is a drag: each move goes to the
/// <see cref="IDragHandler"/> found from the graphic first hit, the first with the whole way from
/// the press. A wheel turn goes to the
/// <see cref="IScrollHandler"/> found walking up from the graphic under the pointer. Keys go to the <see cref="IKeyDownHandler"/> found walking up from
/// <see cref="SelectedObject"/>, typed text to the <see cref="ITextInputHandler"/> found the same way. Disabled behaviours are passed over; a handler that throws is
/// reported and the event system carries on.
/// </remarks>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData mPointer = new();
    private readonly Action<KeyCode> mOnKeyDown;
    private readonly Action<string> mOnTextTyped;
    [Serialized] private int mDragThreshold = 10;
    [Serialized] private bool mSendNavigationEvents = true;
    private bool mPressed;
    private IPointerClickHandler? mPressClick;
    private IPointerUpHandler? mPressUp;
    private IDragHandler? mPressDrag;

    /// <summary>Creates the component; use <see cref="GameObject.AddComponent{T}"/>.</summary>
    public EventSystem()
    {
        mOnKeyDown = OnKeyDown;
        mOnTextTyped = OnTextTyped;
    }

    /// <summary>How far, in pixels, the pointer may move during a press that still clicks: it must stay below it.</summary>
    public int DragThreshold { get => mDragThreshold; set => mDragThreshold = Math.Max(0, value); }

    /// <summary>Whether key presses are sent to the selected object.</summary>
    public bool SendNavigationEvents { get => mSendNavigationEvents; set => mSendNavigationEvents = value; }

    /// <summary>The object keys go to; a press sets it to the object that took the press (null over nothing).</summary>
    public GameObject? SelectedObject { get; set; }

    /// <summary>Whether this is the host's event system in use.</summary>
    public bool IsCurrent => ReferenceEquals(GameObject.Host.UI.EventSystem, this);

    /// <summary>The first component implementing <typeparamref name="T"/> on the object or an ancestor (disabled behaviours passed over), or null.</summary>
    public static T? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i] is not Behaviour { IsActiveAndEnabled: false } && !components[i].IsDestroyed)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    /// <summary>Handles one pointer change; the host's UI calls it for each change of the frame.</summary>
    internal void Process(PointerChange change, UISystem ui)
    {
        mPointer.Delta = change.Position - mPointer.Position;
        mPointer.Position = change.Position;
        switch (change.Kind)
        {
            case PointerChangeKind.Move:
                var wasDragging = mPointer.IsDragging;
                TrackDrag();
                if (mPointer.IsDragging && !wasDragging)
                {
                    // The drag's first step covers the way from the press, so nothing below the threshold is lost.
                    mPointer.Delta = mPointer.Position - mPointer.PressPosition;
                }

                if (mPointer.IsDragging && mPressDrag is not null && !((Component)mPressDrag).IsDestroyed && mPointer.Delta != Vector2.Zero)
                {
                    Send(mPressDrag, static (h, e) => h.OnDrag(e));
                }

                break;
            case PointerChangeKind.Scroll:
                mPointer.ScrollDelta = change.Scroll;
                if (FindHandler<IScrollHandler>(ui.Raycast(change.Position)?.GameObject) is { } scroll)
                {
                    Send(scroll, static (h, e) => h.OnScroll(e));
                }

                mPointer.ScrollDelta = 0;
                break;
            case PointerChangeKind.Down:
                PointerDown(ui.Raycast(change.Position));
                break;
            case PointerChangeKind.Up:
                PointerUp(ui.Raycast(change.Position));
                break;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        GameObject.Host.UI.AddEventSystem(this);
        GameObject.Host.Keyboard.KeyDown += mOnKeyDown;
        GameObject.Host.Keyboard.TextTyped += mOnTextTyped;
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        GameObject.Host.Keyboard.KeyDown -= mOnKeyDown;
        GameObject.Host.Keyboard.TextTyped -= mOnTextTyped;
        GameObject.Host.UI.RemoveEventSystem(this);
        EndPress();
    }

    private void TrackDrag()
    {
        if (mPressed)
        {
            mPointer.IsDragging |= Vector2.Distance(mPointer.Position, mPointer.PressPosition) >= mDragThreshold;
        }
    }

    private void PointerDown(Graphic? hit)
    {
        mPointer.PressPosition = mPointer.Position;
        mPointer.IsDragging = false;
        mPointer.Hit = hit;
        var start = hit?.GameObject;
        mPressed = true;
        mPressClick = FindHandler<IPointerClickHandler>(start);
        mPressUp = FindHandler<IPointerUpHandler>(start);
        mPressDrag = FindHandler<IDragHandler>(start);
        var down = FindHandler<IPointerDownHandler>(start);
        var target = (mPressClick ?? (object?)down) as Component;
        mPointer.PressTarget = target?.GameObject;
        SelectedObject = target?.GameObject;
        if (down is not null)
        {
            Send(down, static (h, e) => h.OnPointerDown(e));
        }
    }

    private void PointerUp(Graphic? hit)
    {
        TrackDrag();
        mPointer.Hit = hit;
        var up = mPressUp;
        var pressClick = mPressClick;
        var clicked = !mPointer.IsDragging && pressClick is not null
            && ReferenceEquals(FindHandler<IPointerClickHandler>(hit?.GameObject), pressClick);
        if (up is not null && !((Component)up).IsDestroyed)
        {
            Send(up, static (h, e) => h.OnPointerUp(e));
        }

        if (clicked)
        {
            Send(pressClick!, static (h, e) => h.OnPointerClick(e));
        }

        EndPress();
    }

    private void EndPress()
    {
        mPressed = false;
        mPressClick = null;
        mPressUp = null;
        mPressDrag = null;
        mPointer.PressTarget = null;
        mPointer.IsDragging = false;
    }

    private void Send<T>(T handler, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, mPointer);
        }
        catch (Exception e)
        {
            GameObject.Host.ReportFailure(e, handler);
        }
    }

    private void OnKeyDown(KeyCode key)
    {
        if (mSendNavigationEvents && SelectedIsLive())
        {
            FindHandler<IKeyDownHandler>(SelectedObject)?.OnKeyDown(key);
        }
    }

    // Typed text is not a navigation event: it reaches the selected object either way.
    private void OnTextTyped(string text)
    {
        if (SelectedIsLive())
        {
            FindHandler<ITextInputHandler>(SelectedObject)?.OnTextInput(text);
        }
    }

    private bool SelectedIsLive() => IsCurrent && !EngineObject.IsNull(SelectedObject) && SelectedObject.ActiveInHierarchy;

    /// <summary>Warns that this event system waits because another is in use.</summary>
    internal void WarnNotCurrent(EventSystem current) =>
        Log.Warning($"Event system '{GameObject.Name}' is enabled while '{current.GameObject.Name}' is in use: it waits until that one is disabled.", this);
}

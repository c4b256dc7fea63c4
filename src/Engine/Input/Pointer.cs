using System.Numerics;

namespace Zelvo.Engine.Input;

/// <summary>
/// The primary pointer: the mouse with its main button, or the first touch. Backends (and tests)
/// report changes with <see cref="MoveTo"/>, <see cref="Press"/>, <see cref="Release"/> and <see cref="Scroll"/>; they
/// take effect at the next frame's input phase, in report order, where the event system turns
/// them into pointer events.
/// </summary>
/// <remarks>Positions are in window pixels with the origin at the lower-left corner.</remarks>
public sealed class Pointer
{
    private readonly List<PointerChange> mPending = new();
    private readonly List<PointerChange> mThisFrame = new();
    private bool mWentDown;
    private bool mWentUp;

    /// <summary>Where the pointer is.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether the button is held (a touch is on the screen).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The wheel's notches this frame, summed; positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Whether the button went down this frame.</summary>
    public bool GetButtonDown() => mWentDown;

    /// <summary>Whether the button went up this frame.</summary>
    public bool GetButtonUp() => mWentUp;

    /// <summary>The changes applied this frame, in order.</summary>
    public IReadOnlyList<PointerChange> Changes => mThisFrame;

    /// <summary>Reports that the pointer moved to <paramref name="position"/>.</summary>
    public void MoveTo(Vector2 position) => mPending.Add(new PointerChange(PointerChangeKind.Move, position));

    /// <summary>Reports that the button went down at <paramref name="position"/> (a move there first when elsewhere).</summary>
    public void Press(Vector2 position) => mPending.Add(new PointerChange(PointerChangeKind.Down, position));

    /// <summary>Reports that the button went up at <paramref name="position"/> (a move there first when elsewhere).</summary>
    public void Release(Vector2 position) => mPending.Add(new PointerChange(PointerChangeKind.Up, position));

    /// <summary>Reports that the wheel turned <paramref name="notches"/> with the pointer at <paramref name="position"/>; positive away from the user, 0 is dropped.</summary>
    public void Scroll(Vector2 position, float notches)
    {
        if (notches != 0)
        {
            mPending.Add(new PointerChange(PointerChangeKind.Scroll, position, notches));
        }
    }

    /// <summary>
    /// Applies the changes reported before this call; called once per frame by the host. A press
    /// while pressed and a release while released are dropped.
    /// </summary>
    internal void BeginFrame()
    {
        mThisFrame.Clear();
        mWentDown = false;
        mWentUp = false;
        ScrollDelta = 0;
        foreach (var change in mPending)
        {
            if (change.Kind is PointerChangeKind.Down or PointerChangeKind.Up && (change.Kind == PointerChangeKind.Down) == IsPressed)
            {
                continue;
            }

            ScrollDelta += change.Scroll;
            if (change.Kind != PointerChangeKind.Move && change.Position != Position)
            {
                mThisFrame.Add(new PointerChange(PointerChangeKind.Move, change.Position));
            }

            Position = change.Position;
            mThisFrame.Add(change);
            if (change.Kind == PointerChangeKind.Down)
            {
                IsPressed = true;
                mWentDown = true;
            }
            else if (change.Kind == PointerChangeKind.Up)
            {
                IsPressed = false;
                mWentUp = true;
            }
        }

        mPending.Clear();
    }
}

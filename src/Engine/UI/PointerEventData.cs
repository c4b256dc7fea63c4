using System.Numerics;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.UI;

/// <summary>
/// The pointer as a handler sees it. The event system reuses one instance for every event:
/// copy what you keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, in window pixels from the lower-left corner.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved at this event (a drag's step), in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The wheel's notches at a scroll event; positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost hit graphic under the pointer at this event, or null.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object whose handler took the press (a click or down handler), or null.</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>True once the pointer moved the drag threshold away from the press position during this press.</summary>
    public bool IsDragging { get; internal set; }
}

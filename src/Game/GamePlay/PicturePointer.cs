using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Miravel.Games;

/// <summary>
/// Hands a picture's drags and wheel turns to whoever listens (the play screen zooms and pans
/// both pictures with them). A drag that began on a tap area or a mark of the picture reaches it
/// too, since they are its children; a drag clicks nothing, so panning never taps.
/// </summary>
public sealed class PicturePointer : Behaviour, IDragHandler, IScrollHandler
{
    /// <summary>The pointer moved by the given window pixels while dragging a press that began on the picture.</summary>
    public event Action<Vector2>? Dragged;

    /// <summary>The wheel turned the given notches (positive away from the user) with the pointer at the given window pixel over the picture.</summary>
    public event Action<float, Vector2>? Scrolled;

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => Dragged?.Invoke(eventData.Delta);

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData) => Scrolled?.Invoke(eventData.ScrollDelta, eventData.Position);
}

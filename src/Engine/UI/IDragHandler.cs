namespace Zelvo.Engine.UI;

/// <summary>A component told of each move of a press that began on it, once the press became a drag (it then clicks nothing).</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved <see cref="PointerEventData.Delta"/> while dragging a press that began on this object.</summary>
    void OnDrag(PointerEventData eventData);
}

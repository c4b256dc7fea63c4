namespace Zelvo.Engine.UI;

/// <summary>A component told when the wheel turns over it.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned <see cref="PointerEventData.ScrollDelta"/> notches with the pointer over this object.</summary>
    void OnScroll(PointerEventData eventData);
}

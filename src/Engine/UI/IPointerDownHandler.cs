namespace Zelvo.Engine.UI;

/// <summary>A component told when a press begins on its object or on a graphic below it.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer's button went down over this object.</summary>
    void OnPointerDown(PointerEventData eventData);
}

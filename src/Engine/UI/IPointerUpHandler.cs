namespace Zelvo.Engine.UI;

/// <summary>A component told when a press that began on it ends, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer's button went up after a press on this object.</summary>
    void OnPointerUp(PointerEventData eventData);
}

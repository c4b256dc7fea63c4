namespace Zelvo.Engine.UI;

/// <summary>
/// A component told of clicks: a press and release over the same handler, without the pointer
/// moving the event system's drag threshold in between.
/// </summary>
public interface IPointerClickHandler
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEventData eventData);
}

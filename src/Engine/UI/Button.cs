using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// Calls <see cref="OnClick"/> when clicked, while <see cref="Interactable"/>, enabled and active.
/// Clicks come from the event system through a graphic on the button's object or below it.
/// </summary>
public class Button : Behaviour, IPointerClickHandler
{
    [Serialized] private bool mInteractable = true;
    [Serialized] private ClickEvent mOnClick = new();

    /// <summary>Whether clicks are taken.</summary>
    public bool Interactable { get => mInteractable; set => mInteractable = value; }

    /// <summary>What a click calls.</summary>
    public ClickEvent OnClick => mOnClick ??= new ClickEvent();

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (mInteractable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    /// <inheritdoc />
    protected internal override void Awake() => OnClick.ResolveStoredListeners();
}

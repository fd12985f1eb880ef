namespace Floodrun.Engine.UI;

/// <summary>A pressable control: a pointer that goes down and comes up on it raises <see cref="Clicked"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised by the UI system at frame start when the button is clicked while interactable.</summary>
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            Clicked?.Invoke();
    }

    /// <summary>Acts as a click would (for keyboard shortcuts and bots); does nothing when not interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
            Clicked?.Invoke();
    }
}

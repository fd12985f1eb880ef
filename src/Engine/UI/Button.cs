using Floodrun.Engine.Audio;

namespace Floodrun.Engine.UI;

/// <summary>
/// A pressable control: a pointer that goes down and comes up on it, while it is interactable, invokes
/// <see cref="onClick"/> (listeners from scene data and code) and then raises <see cref="Clicked"/>.
/// Both run at frame start, inside the UI system's pointer pass.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public SceneEvent onClick = new();

    /// <summary>The host's sound effect (by name) that every click plays; empty plays none.</summary>
    public string clickSound = "";

    /// <summary>Raised after <see cref="onClick"/> on every click.</summary>
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Acts as a click would (for keyboard shortcuts and bots); does nothing when not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable())
        {
            return;
        }

        // first: a click may load another scene and take the button with it
        if (clickSound.Length > 0)
        {
            Runtime.GetSystem<AudioSystem>()?.PlayEffect(clickSound);
        }

        onClick.Invoke();
        Clicked?.Invoke();
    }
}

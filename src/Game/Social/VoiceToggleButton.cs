using Floodrun.Engine;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Social;

/// <summary>A mute button: for the own microphone or for the other players, with a microphone icon on or off.</summary>
public sealed class VoiceToggleButton : Behaviour
{
    /// <summary>Raised by a self-mute button.</summary>
    public static event Action? ToggleSelfMuted;

    /// <summary>Raised by an others-mute button.</summary>
    public static event Action? ToggleOthersMuted;

    /// <summary>True: this button mutes the own microphone; false: the others.</summary>
    public bool toggleSelfMuted;

    public Image? micImage;
    public string micOnSprite = "icon_mic";
    public string micOffSprite = "icon_mic_off";

    private bool Muted => toggleSelfMuted ? VoiceController.SelfMuted : VoiceController.OthersMuted;

    protected override void OnEnable()
    {
        VoiceController.MutesApplied += SetSprites;
        SetSprites();
    }

    protected override void OnDisable() => VoiceController.MutesApplied -= SetSprites;

    protected override void Start() => SetSprites();

    /// <summary>Bound to the button: flips the flag this button controls.</summary>
    public void ToggleVoice()
    {
        if (toggleSelfMuted)
        {
            ToggleSelfMuted?.Invoke();
        }
        else
        {
            ToggleOthersMuted?.Invoke();
        }

        SetSprites();
    }

    /// <summary>Shows the icon for the flag as it is now.</summary>
    public void SetSprites() => micImage?.sprite = Muted ? micOffSprite : micOnSprite;
}

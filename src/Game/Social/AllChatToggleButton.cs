using Floodrun.Engine;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Social;

/// <summary>The voice mode button: switches between all-voice and team-voice and says which is selected.</summary>
public sealed class AllChatToggleButton : Behaviour
{
    public const string KTeamChat = "Team Chat";
    public const string KAllChat = "All Chat";

    /// <summary>Raised when the button is pressed.</summary>
    public static event Action? AllChatToggled;

    public Text? infoText;

    protected override void OnEnable()
    {
        VoiceController.ModeChanged += ShowMode;
        ShowMode();
    }

    protected override void OnDisable() => VoiceController.ModeChanged -= ShowMode;

    /// <summary>Bound to the button: the controller flips the mode at once, then the label shows it.</summary>
    public void ToggleAllChat()
    {
        AllChatToggled?.Invoke();
        ShowMode();
    }

    private void ShowMode() => infoText?.text = VoiceController.TeamChat ? KTeamChat : KAllChat;
}

using Floodrun.Engine.Input;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.UI;

/// <summary>The main menu ("Main"): the nickname field and the play button.</summary>
public sealed class MainMenu : Menu
{
    /// <summary>The nickname field, set in scene data; leaving it (Enter or a press elsewhere) confirms the name.</summary>
    public InputField? nicknameInput;

    private bool _autoStartDone;

    protected override void OnEnable()
    {
        if (nicknameInput is not null)
        {
            nicknameInput.EndEdit += OnNicknameSubmit;
        }
    }

    protected override void OnDisable()
    {
        if (nicknameInput is not null)
        {
            nicknameInput.EndEdit -= OnNicknameSubmit;
        }
    }

    /// <summary>Shows the nickname in use, dropping text typed but not confirmed.</summary>
    protected override void OnMenuOpened()
    {
        if (nicknameInput is not null)
        {
            nicknameInput.Text = Network.Nickname;
        }
    }

    /// <summary>Stores and applies the confirmed nickname (cleaned by <see cref="NetworkManager.SetPlayerNickname"/>).</summary>
    public void OnNicknameSubmit(string nickname)
    {
        if (NetworkManager.Instance is not { } network)
        {
            return;
        }

        network.SetPlayerNickname(nickname);
        if (nicknameInput is not null && !nicknameInput.IsFocused)
        {
            nicknameInput.Text = Network.Nickname;
        }
    }

    /// <summary>The play button: the play screen when connected, else the reconnect screen.</summary>
    public void PlayButtonPressed() => UiManager.Instance?.OpenMenu(Network.IsConnectedAndReady ? "Play" : "Reconnecting");

    protected override void Update()
    {
        // D also steers on a desktop keyboard, so disconnecting by key is for developers only
        if (GameOptions.DebugKeys && Input.GetKeyDown(Key.D))
        {
            Network.Disconnect();
        }

        RunAutoStart();
    }

    private void RunAutoStart()
    {
        if (_autoStartDone || GameOptions.AutoStart == AutoStart.None || NetworkManager.Instance is not { } network
            || UiManager.Instance?.CurrentMenu != this || !Network.IsConnectedAndReady || Network.InRoom)
        {
            return;
        }

        _autoStartDone = true;
        switch (GameOptions.AutoStart)
        {
            case AutoStart.PlayRandom:
                network.JoinGame();
                break;
            case AutoStart.CreateCodedRoom:
                network.CreateCodedGame();
                break;
            default:
                network.JoinGameWithCode(GameOptions.AutoStartCode);
                break;
        }
    }
}

using Floodrun.Engine;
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

    /// <summary>The hint line; it says what went wrong with the connection (offline, or the room lost when the
    /// server went away) and its own hint otherwise; optional.</summary>
    public Text? statusText;

    private bool _autoStartDone;
    private string _idleHint = "";
    private string _saidStatus = "";

    protected override void Awake()
    {
        base.Awake();
        _idleHint = statusText?.text ?? "";
    }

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

    /// <summary>Shows the nickname in use, dropping text typed but not confirmed; with no name chosen yet the
    /// field stays empty and shows its placeholder.</summary>
    protected override void OnMenuOpened()
    {
        // back from a match or a lost server, a run that goes round again starts over
        if (GameOptions.PlaysAgain)
        {
            _autoStartDone = false;
        }

        if (nicknameInput is not null)
        {
            nicknameInput.Text = NetworkManager.HasChosenNickname ? Network.Nickname : "";
        }

        ShowStatus();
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
            nicknameInput.Text = NetworkManager.HasChosenNickname ? Network.Nickname : "";
        }
    }

    /// <summary>
    /// The play button: a player who chose no name plays under a made-up one ("Player 4821"); then the play screen
    /// while the connection is up (a join still on its way counts), else the reconnect screen.
    /// </summary>
    public void PlayButtonPressed()
    {
        EnsureNickname();
        UiManager.Instance?.OpenMenu(NetworkManager.IsConnectionUp ? MenuIds.KPlay : MenuIds.KReconnecting);
    }

    protected override void Update()
    {
        // D also steers on a desktop keyboard, so disconnecting by key is for developers only
        if (GameOptions.DebugKeys && Input.GetKeyDown(Key.D))
        {
            Network.Disconnect();
        }

        ShowStatus();
        RunAutoStart();
    }

    /// <summary>The status line as the player reads it: the room lost to a dropped server first, else offline
    /// with the reason, else nothing.</summary>
    public static string DescribeStatus(string dropNotice, bool connectionUp, string problem)
    {
        if (dropNotice.Length > 0)
        {
            return dropNotice;
        }

        if (connectionUp || problem.Length == 0)
        {
            return "";
        }

        return $"You are offline: {problem}. Press Play to reconnect.";
    }

    private void ShowStatus()
    {
        if (statusText is null || NetworkManager.Instance is not { } network)
        {
            return;
        }

        var status = DescribeStatus(network.DropNotice, NetworkManager.IsConnectionUp, network.ConnectionProblem);
        // the log tells what the player read here (the screen stays live in the background, so only while shown)
        if (status != _saidStatus && UiManager.Instance?.CurrentMenu == this)
        {
            _saidStatus = status;
            if (status.Length > 0)
            {
                Log.Info("{0} says: {1}", this, status);
            }
        }

        statusText.text = status.Length > 0 ? status : _idleHint;
    }

    private void EnsureNickname()
    {
        if (NetworkManager.Instance is not { } network || NetworkManager.HasChosenNickname)
        {
            return;
        }

        network.SetPlayerNickname(network.GenerateNickname());
        if (nicknameInput is not null)
        {
            nicknameInput.Text = Network.Nickname;
        }
    }

    private void RunAutoStart()
    {
        if (_autoStartDone || GameOptions.AutoStart == AutoStart.None || NetworkManager.Instance is not { } network
            || UiManager.Instance?.CurrentMenu != this || !Network.IsConnectedAndReady || Network.InRoom)
        {
            return;
        }

        _autoStartDone = true;
        // a scripted start plays under a made-up name too, as the play button does
        EnsureNickname();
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

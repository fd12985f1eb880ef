using System.Globalization;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Platform;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.UI;

/// <summary>
/// The lobby ("Lobby"): the room's player count and names, the code of a private room, the start button for the
/// master client and, in a public room, the lobby countdown. Once two players are in a public room the master
/// client counts down a step a second, publishes each value in the room property "countdown" and starts the match
/// when it runs out; the other clients show the published value.
/// </summary>
public sealed class LobbyMenu : Menu
{
    /// <summary>The room-code panel (code and copy button); shown only in a private room.</summary>
    public SceneObject? roomCodeObject;

    /// <summary>The start button's object; shown only to the master client.</summary>
    public SceneObject? startGameButtonObject;

    /// <summary>The waiting-for-players notice of a public room.</summary>
    public SceneObject? waitForPlayersObject;

    /// <summary>The countdown panel of a public room.</summary>
    public SceneObject? countdownObject;

    public Button? startGameButton;
    public Text? roomCodeText;

    /// <summary>Shows the player count as "{0} / {1}".</summary>
    public Text? infoText;

    /// <summary>One label per player slot, in slot order.</summary>
    public Text[] playerNames = [];

    /// <summary>Shows the countdown in seconds; switched off when there is no lobby countdown.</summary>
    public Text? countdownText;

    /// <summary>Tells how this room's match starts; optional.</summary>
    public Text? startHintText;

    /// <summary>Where friends on the local network reach this machine's server; shown in a private room while
    /// the server is open to the network; optional.</summary>
    public Text? friendsAddressText;

    private int _countdown = 10;
    private bool _countdownActive;
    private bool _startingGame;
    private bool _isPrivateLobby;
    private bool _levelLoading;
    private float _lastCountdownUpdateTime;

    private static int LobbyCountdown => NetworkManager.Instance?.lobbyCountdown ?? -1;

    protected override void OnEnable() => NetworkManager.LoadingGameScene += OnLoadingGame;

    protected override void OnDisable() => NetworkManager.LoadingGameScene -= OnLoadingGame;

    protected override void OnMenuOpened()
    {
        ClearRoomView();
        if (Network.CurrentRoom is not null)
        {
            ShowPlayers();
        }

        _startingGame = false;
        _levelLoading = false;
        startGameButton?.interactable = true;
        startGameButtonObject?.SetActive(false);
        if (LobbyCountdown == -1)
        {
            countdownText?.Enabled = false;
            return;
        }

        countdownText?.Enabled = true;
        _countdown = LobbyCountdown;
        ShowCountdown();
    }

    // a closing lobby keeps what it showed while it fades out; the next visit starts clean when it opens
    private void ClearRoomView()
    {
        infoText?.text = "0 / 0";
        foreach (var label in playerNames)
        {
            label.text = "";
        }
    }

    protected override void OnJoinedRoom()
    {
        _lastCountdownUpdateTime = Runtime.Time.Now;
        _levelLoading = false;
        ShowPlayers();
        ReadRoomKind();
        if (_isPrivateLobby)
        {
            ClearCountdownState();
        }
        else
        {
            ApplyCountdownDisplay();
        }

        startGameButtonObject?.SetActive(Network.IsMasterClient);
        base.OnJoinedRoom();
    }

    protected override void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        ShowPlayers();
        if (!_isPrivateLobby)
        {
            ApplyCountdownDisplay();
        }

        base.OnPlayerEnteredRoom(newPlayer);
    }

    protected override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        ShowPlayers();
        if ((Network.CurrentRoom?.PlayerCount ?? 0) < 2)
        {
            _countdown = LobbyCountdown;
        }

        if (!_isPrivateLobby)
        {
            ApplyCountdownDisplay();
        }

        base.OnPlayerLeftRoom(otherPlayer);
    }

    /// <summary>A new master client (the old one left) gets the start button; the others lose it.</summary>
    protected override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        if (Network.InRoom)
        {
            startGameButtonObject?.SetActive(Network.IsMasterClient);
        }

        base.OnMasterClientSwitched(newMasterClient);
    }

    /// <summary>Team assignments arrive as player properties; the names take their team colours.</summary>
    protected override void OnPlayerPropertiesUpdate(NetPlayer target, NetPropertyTable changed)
    {
        if (Network.InRoom)
        {
            ShowPlayerNames();
        }

        base.OnPlayerPropertiesUpdate(target, changed);
    }

    protected override void Update()
    {
        ShowStartHint();
        ShowFriendsAddress();
        if (!Network.InRoom || Network.CurrentRoom is not { } room || LobbyCountdown == -1 || room.PlayerCount < 2
            || _levelLoading)
        {
            return;
        }

        if (!Network.IsMasterClient)
        {
            if (room.Properties.GetValueOrDefault(NetworkManager.K_CountdownKey) is int published)
            {
                _countdown = published;
                ShowCountdown();
            }

            return;
        }

        if (_countdown <= 0)
        {
            if (_countdownActive)
            {
                StartButtonPressed();
            }

            return;
        }

        var now = Runtime.Time.Now;
        if (now > _lastCountdownUpdateTime + 1f && _countdownActive)
        {
            _lastCountdownUpdateTime = now;
            _countdown--;
            Network.SetRoomProperties(new NetPropertyTable { [NetworkManager.K_CountdownKey] = _countdown });
        }

        ShowCountdown();
    }

    /// <summary>The start button (and the end of the countdown): asks once per visit for the match to start.</summary>
    public void StartButtonPressed()
    {
        if (!Network.InRoom || _startingGame)
        {
            return;
        }

        _startingGame = true;
        NetworkManager.Instance?.OnRoomFilled();
    }

    /// <summary>Leaves the room (the manager then opens "Main"); without a room, back to "Main" at once.</summary>
    public void LeaveButtonPressed()
    {
        if (Network.InRoom)
        {
            Network.LeaveRoom();
        }
        else
        {
            NetworkManager.Instance?.CancelMatchmaking();
        }
    }

    /// <summary>Puts the room code on the clipboard.</summary>
    public void CopyRoomCodePressed()
    {
        if (roomCodeText is not null)
        {
            App.ClipboardText = roomCodeText.text;
        }
    }

    private void OnLoadingGame()
    {
        // the match is on its way: a countdown that ran on would ask for it again
        _levelLoading = true;
        startGameButton?.interactable = false;
    }

    private void ShowPlayers()
    {
        if (Network.CurrentRoom is { } room)
        {
            infoText?.text = string.Create(CultureInfo.InvariantCulture, $"{room.PlayerCount} / {room.MaxPlayers}");
        }

        ShowPlayerNames();
    }

    private void ShowPlayerNames()
    {
        var players = Network.CurrentRoom?.PlayerList ?? [];
        for (var i = 0; i < playerNames.Length; i++)
        {
            playerNames[i].text = i < players.Count ? NameLine(players[i]) : "";
        }
    }

    // nicknames are other players' text: escaped, so they show as typed and never as markup
    private static string NameLine(NetPlayer player)
    {
        var you = player.IsLocal ? " (you)" : "";
        var manager = NetworkManager.Instance;
        var team = manager?.GetPlayersTeam(player) ?? -1;
        if (manager is null || team < 0)
        {
            return RichText.Escape(player.Nickname) + you;
        }

        // the team is written as well as coloured, so no one has to tell the colours apart
        var mark = string.Create(CultureInfo.InvariantCulture, $"  <color=#5A6B80>Team {team + 1}</color>");
        return RichText.Colored(player.Nickname, manager.GetPlayerUIColor(player)) + you + mark;
    }

    private void ReadRoomKind()
    {
        var properties = Network.CurrentRoom?.Properties;
        _isPrivateLobby = properties?.GetValueOrDefault(NetworkManager.K_IsPrivateKey) is true;
        roomCodeObject?.SetActive(_isPrivateLobby);
        ShowStartHint();
        if (_isPrivateLobby)
        {
            roomCodeText?.text = properties?.GetValueOrDefault(NetworkManager.K_RoomCodeKey) as string ?? "";
        }
    }

    /// <summary>
    /// One sentence about who the host is and what starts the match: a private room starts when the host presses
    /// Start or the room fills; a public one also when its countdown ends.
    /// </summary>
    public static string StartHint(string? host, bool hostIsYou, bool countsDown)
    {
        var who = hostIsYou ? "You are the host" : host is null ? "The host" : $"{host} is the host";
        var presses = hostIsYou ? "you press" : "the host presses";
        return countsDown
            ? $"{who}. The match starts when the countdown ends, {presses} Start, or the room is full."
            : $"{who}. The match starts when {presses} Start or the room is full.";
    }

    private void ShowStartHint()
    {
        if (startHintText is null || Network.CurrentRoom is not { } room)
        {
            return;
        }

        var master = room.MasterClient;
        // the countdown is named only while it runs (a public room waits for a second player first)
        var text = StartHint(master?.Nickname, master?.IsLocal == true,
            !_isPrivateLobby && LobbyCountdown != -1 && _countdownActive);
        startHintText.text = RichText.Escape(text);
    }

    private void ShowFriendsAddress()
    {
        if (friendsAddressText is null)
        {
            return;
        }

        var local = Network.Service?.LocalService;
        var address = _isPrivateLobby && local is { IsOpenToNetwork: true } ? local.NetworkAddress : "";
        friendsAddressText.text = address.Length == 0 ? "" : $"Friends on your network: {address}";
    }

    private void ApplyCountdownDisplay()
    {
        var count = Network.CurrentRoom?.PlayerCount ?? 0;
        _countdownActive = count > 1;
        waitForPlayersObject?.SetActive(count < 2);
        countdownObject?.SetActive(_countdownActive);
    }

    // a private room starts by the start button or by filling up; what a public visit left must not count down here
    private void ClearCountdownState()
    {
        _countdownActive = false;
        waitForPlayersObject?.SetActive(false);
        countdownObject?.SetActive(false);
    }

    private void ShowCountdown() => countdownText?.text = _countdown.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.UI;

/// <summary>
/// The play-with-friends screen ("PlayWithFriends"): join a private room by its code, or create one, and let
/// friends on the local network in. A join that failed comes back here with the code still in the field and the
/// reason under it.
/// </summary>
public sealed class PlayWithFriendsMenu : Menu
{
    /// <summary>What the network switch says while this machine's server listens only to this machine.</summary>
    public const string KOpenToNetworkLabel = "Let friends on my network join";

    /// <summary>What the network switch says while friends on the network can reach this machine's server.</summary>
    public const string KCloseToNetworkLabel = "Only this computer";

    /// <summary>The room code field, set in scene data; Enter in it joins.</summary>
    public InputField? codeField;

    /// <summary>Says how big a friends' room is ("Up to 4 players, 2 teams"); optional.</summary>
    public Text? roomSizeText;

    /// <summary>The line under the code field that says why the last join failed; optional.</summary>
    public Text? failureText;

    /// <summary>The network switch's label; optional.</summary>
    public Text? networkButtonText;

    /// <summary>The network switch, hidden while the game plays on a server this machine does not host; optional.</summary>
    public SceneObject? networkButton;

    /// <summary>The line under the network switch: who can join, or why the switch did not work; optional.</summary>
    public Text? networkText;

    private string _networkProblem = "";

    protected override void OnEnable()
    {
        if (codeField is not null)
        {
            codeField.Submitted += OnCodeSubmitted;
        }
    }

    protected override void OnDisable()
    {
        if (codeField is not null)
        {
            codeField.Submitted -= OnCodeSubmitted;
        }
    }

    protected override void OnMenuOpened()
    {
        if (NetworkManager.Instance is { } manager)
        {
            roomSizeText?.text = RoomSizeLine(manager.desiredRoomPlayers, manager.playersPerTeam);
        }

        _networkProblem = "";
        Refresh();
    }

    /// <summary>"Up to 4 players, 2 teams": the room's size and how many teams it splits into when full.</summary>
    public static string RoomSizeLine(int players, int playersPerTeam)
    {
        var teams = (players + Math.Max(1, playersPerTeam) - 1) / Math.Max(1, playersPerTeam);
        return string.Create(CultureInfo.InvariantCulture,
            $"Up to {players} {(players == 1 ? "player" : "players")}, {teams} {(teams == 1 ? "team" : "teams")}");
    }

    protected override void Update()
    {
        if (UiManager.Instance?.CurrentMenu == this)
        {
            Refresh();
        }
    }

    /// <summary>Joins the room named by the code as typed; an empty field does nothing.</summary>
    public void OnJoinWithCodePressed()
    {
        if (codeField is not { Text.Length: > 0 } field || !EnsureConnected())
        {
            return;
        }

        NetworkManager.Instance?.JoinGameWithCode(field.Text);
    }

    /// <summary>Creates a private room with a new code and opens the lobby.</summary>
    public void OnCreateRoomPressed()
    {
        if (EnsureConnected())
        {
            NetworkManager.Instance?.CreateCodedGame();
        }
    }

    /// <summary>
    /// The network switch: reopens this machine's server on every interface so friends on the same network can
    /// join by code (or back to this computer only). The connection is made again at once on the reopened server.
    /// </summary>
    public void NetworkTogglePressed()
    {
        if (Network.Service?.LocalService is not { } local)
        {
            _networkProblem = "This game plays on a fixed server; friends join it there";
            return;
        }

        var open = !local.IsOpenToNetwork;
        if (local.IsHosting)
        {
            Network.Disconnect();
        }

        if (!local.SetOpenToNetwork(open, out var problem))
        {
            _networkProblem = problem;
        }
        else
        {
            _networkProblem = "";
        }

        NetworkManager.Instance?.RetryNow();
        Refresh();
    }

    /// <summary>Back to the main menu.</summary>
    public void ExitButtonPressed() => UiManager.Instance?.OpenMenu(MenuIds.KMain);

    /// <summary>The line under the network switch as the player reads it.</summary>
    public static string DescribeNetwork(bool open, string address, string problem)
    {
        if (problem.Length > 0)
        {
            return problem;
        }

        if (!open)
        {
            return "Only players on this computer can join";
        }

        return address.Length == 0
            ? "Open to your network, but this computer has no network address"
            : $"Friends on your network can join: {address}";
    }

    /// <summary>The line under the network switch while the game plays on a server this machine does not host.</summary>
    public static string DescribeFixedServer(string address) =>
        address.Length == 0 ? "Friends who play on your server join by code" : $"Friends who play on {address} join by code";

    private void Refresh()
    {
        if (failureText is not null)
        {
            failureText.text = NetworkManager.Instance?.JoinFailure ?? "";
        }

        var local = Network.Service?.LocalService;
        networkButton?.SetActive(local is not null);
        if (local is null)
        {
            // another machine's server: whoever plays there joins by code, and this window has nothing to open
            networkText?.text = DescribeFixedServer(Network.Service?.ServerAddress ?? "");
            return;
        }

        var open = local.IsOpenToNetwork;
        if (networkButtonText is not null)
        {
            networkButtonText.text = open ? KCloseToNetworkLabel : KOpenToNetworkLabel;
        }

        if (networkText is not null)
        {
            networkText.text = DescribeNetwork(open, local.NetworkAddress, _networkProblem);
        }
    }

    private void OnCodeSubmitted(string code) => OnJoinWithCodePressed();

    // without a connection the request could not be sent and the lobby would wait for a room that never comes
    private static bool EnsureConnected()
    {
        if (NetworkManager.IsConnectionUp)
        {
            return true;
        }

        UiManager.Instance?.OpenMenu(MenuIds.KReconnecting);
        return false;
    }
}

/*
 * Plays through refused joins by code and lost connections, and reads what the screens then say.
 * Peers act as hosts or as a second login, and StopServer and StartServer take the server away and
 * bring it back. After a loss the manager retries by itself with growing waits, so the tests only
 * let time pass and then check client state, current menu and label text.
 */
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.UI;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Matchmaking;

/// <summary>What the player is told when a join by code fails or the server goes away, and how the game gets back.</summary>
public sealed class ConnectionTests : IDisposable
{
    private const string KPlay = "UiManager/MainMenu/Panel/PlayButton";
    private const string KFriends = "UiManager/PlayMenu/Friends/FriendsButton";
    private const string KCodeField = "UiManager/PlayWithFriendsMenu/Join/CodeField";
    private const string KJoin = "UiManager/PlayWithFriendsMenu/Join/JoinButton";
    private const string KFailure = "UiManager/PlayWithFriendsMenu/Join/Failure";
    private const string KMainStatus = "UiManager/MainMenu/Hint/Text";
    private const string KReconnectStatus = "UiManager/ReconnectMenu/Panel/Status";

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The first string picks the setup inside the test, the second is the exact text expected on
    /// the failure label.
    /// </summary>
    public static TheoryData<string, string> RefusedJoins => new()
    {
        { "missing", "No room with code 4821" },
        { "full", "That room is full" },
        { "started", "That match has already started" },
    };

    [Theory]
    [MemberData(nameof(RefusedJoins))]
    public void A_refused_join_by_code_says_why_under_the_field_and_keeps_the_code(string room, string reason)
    {
        var host = _world.Peer("Host");
        if (room != "missing")
        {
            // With MaxPlayers 1 the host alone fills the room, so the next join meets a full one;
            // the other cases leave three places free.
            host.CreateRoom("4821", new RoomOptions { IsVisible = false, MaxPlayers = room == "full" ? (byte)1 : (byte)4 });
        }

        // No room is made for "missing", so the second half of the condition ends the wait at
        // once.
        _world.Until(() => host.State == ClientState.InRoom || room == "missing");
        if (room == "started")
        {
            // Closing the room is enough to get the "already started" answer; no match has to run.
            // It comes after the wait because the host must be in the room to close it.
            host.SetRoomOpen(false);
        }

        _world.StartToMainMenu();
        _world.Press(KPlay);
        _world.Press(KFriends);

        _world.TypeInto(KCodeField, "4821");
        _world.Press(KJoin);
        // Pressing Join opens the lobby first, and the refusal brings this screen back, so the
        // wait spans the whole round trip.
        _world.Until(() => _world.CurrentMenu == "PlayWithFriends");
        _world.Frame();

        Assert.Equal(reason, _world.Component<Text>(KFailure).text);
        Assert.Equal("4821", _world.Component<InputField>(KCodeField).Text);
        Assert.Null(_world.Client.CurrentRoom);
    }

    [Fact]
    public void The_code_field_takes_four_digits_and_nothing_else()
    {
        _world.StartToMainMenu();
        _world.Press(KPlay);
        _world.Press(KFriends);

        // The letter, dash and space are dropped first and the limit of four applies to what is
        // left: 4, 8, 2, 1 stay and the 9 is cut.
        _world.TypeInto(KCodeField, "4a8-2 19");

        Assert.Equal("4821", _world.Component<InputField>(KCodeField).Text);
    }

    [Fact]
    public void Thrown_off_by_the_same_player_connecting_elsewhere_the_game_says_so_and_does_not_fight_back()
    {
        const string secret = "samesecret0123456789";
        // Set before the start, so that the peer connecting later with the same secret counts as
        // the same player and pushes this client off.
        _world.Client.Secret = secret;
        _world.StartToMainMenu();

        var elsewhere = _world.Peer("Me, elsewhere", secret);
        _world.Until(() => _world.Client.State == ClientState.Disconnected);
        // After an ordinary loss, tries would follow waits of 0, 1, 2, 4 and 8 s, 15 s in all, so
        // 20 s is long enough to catch a client that still retries.
        _world.Seconds(20);

        Assert.Equal(ClientState.Disconnected, _world.Client.State);
        Assert.Equal(ClientState.ConnectedToMaster, elsewhere.State);
        Assert.Equal("You connected again from another window or device", _world.Manager.ConnectionProblem);
    }

    [Fact]
    public void Dropped_from_a_lobby_the_player_lands_on_the_main_menu_with_a_line_saying_so_and_plays_on_when_it_is_back()
    {
        _world.StartToMainMenu();
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);

        _world.StopServer();
        _world.Until(() => _world.CurrentMenu == "Main");
        _world.Frame();

        Assert.Equal("The game server closed, so your room is gone. You are back on the main menu.",
            _world.Component<Text>(KMainStatus).text);
        _world.StartServer();
        _world.Until(() => _world.Client.IsConnectedAndReady, within: 3f);
        // Play opens its own screen only with a connection and Reconnecting without one, so this
        // press also tests the new connection.
        _world.Press(KPlay);
        Assert.Equal("Play", _world.CurrentMenu);
    }

    [Fact]
    public void Reconnecting_shows_the_server_and_the_reason_retries_with_a_growing_wait_and_goes_on_to_the_main_menu()
    {
        _world.StartToMainMenu();
        var waits = new List<float>();
        // Runs for the first drop and again for each failed try, noting the wait the manager has
        // set by then.
        _world.Client.Disconnected += (_, _) => waits.Add(_world.Manager.SecondsToRetry);

        _world.StopServer();
        // The seventh wait is noted after 0 + 1 + 2 + 4 + 8 + 15 = 30 s, so 45 s leaves room to
        // spare; Take(7) drops what comes later.
        _world.Seconds(45f);

        // the first try is at once (another window may be taking the port over), then 1, 2, 4 ... 15 s
        Assert.Equal(new[] { 0f, 1f, 2f, 4f, 8f, 15f, 15f }, waits.Take(7).Select(w => MathF.Round(w)));
        _world.Press(KPlay);
        Assert.Equal("Reconnecting", _world.CurrentMenu);
        _world.Frames(2);
        Assert.Equal("The game server cannot be reached (server). Trying again in 15 s.",
            _world.Component<Text>(KReconnectStatus).text);
        _world.StartServer();
        // One second more than the longest wait of 15 s, so the next try falls inside it.
        _world.Until(() => _world.CurrentMenu == "Main", within: 16f);
        Assert.True(_world.Client.IsConnectedAndReady);
    }

    [Fact]
    public void A_join_on_its_way_counts_as_connected_and_Reconnecting_leaves_as_soon_as_the_connection_is_up()
    {
        _world.StartToMainMenu();
        _world.Manager.JoinGameWithCode("5555");
        _world.Screen<LobbyMenu>().LeaveButtonPressed();
        // Makes sure the join is still unanswered after the leave, which is the state this test is
        // about.
        Assert.Equal(ClientState.Joining, _world.Client.State);

        _world.Press(KPlay);
        Assert.Equal("Play", _world.CurrentMenu);

        _world.Ui.OpenMenu("Reconnecting");
        _world.Frames(2);
        Assert.Equal("Main", _world.CurrentMenu);
    }

    [Fact]
    public void A_connection_lost_while_idle_is_made_again_at_once_without_a_notice()
    {
        _world.StartToMainMenu();
        var server = _world.Runtime.GetSystem<NetworkService>()!;

        _world.StopServer();
        _world.StartServer();
        // Shorter than the second wait would allow: only the try made at once can bring the
        // connection back in time.
        _world.Until(() => _world.Client.IsConnectedAndReady, within: 1f);

        Assert.Equal("Main", _world.CurrentMenu);
        Assert.Equal("server", server.ServerAddress);
        Assert.Equal("", _world.Manager.DropNotice);
    }
}

/*
 * Checks the lobby screen: player count, name slots, countdown, start hint, room code and start
 * button, in public and private rooms. The game client under test is either the master, through
 * HostPublicRoom or CreateCodedGame, or a guest in a room that a raw peer created first. Raw peers
 * join, leave and record what reaches them over the network, which shows what the master published
 * and not only what its own screen displays. Time moves only through the world's stepping calls,
 * so the exact countdown values depend on when each player joins.
 */
using Floodrun.Engine.Platform;
using Floodrun.Game.Matchmaking;
using Floodrun.Game.UI;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.UI;

public sealed class LobbyMenuTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private LobbyMenu Lobby => _world.Screen<LobbyMenu>();

    private string Count => Lobby.infoText!.text;

    private string[] Names => [.. Lobby.playerNames.Select(GameWorld.PlainText)];

    private string CountdownLabel => Lobby.countdownText!.text;

    /// <summary>The game client hosts a public room with the given countdown, big enough not to fill.</summary>
    private void HostPublicRoom(int countdown)
    {
        // The countdown and room size are set before JoinGame because the room it creates carries
        // them, as the tests read back from the count and the room's properties.
        _world.StartToMainMenu();
        _world.Manager.lobbyCountdown = countdown;
        _world.Manager.desiredRoomPlayers = 4;
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        _world.Frames(2);
    }

    /// <summary>
    /// Returns a list that goes on filling while the peer is in the room. Property changes that
    /// lack the countdown key, or hold no int there, are skipped, and values published before this
    /// call are missed.
    /// </summary>
    private static List<int> RecordCountdown(NetClient peer)
    {
        var values = new List<int>();
        peer.RoomPropertiesChanged += changed =>
        {
            if (changed.GetValueOrDefault(NetworkManager.K_CountdownKey) is int value)
            {
                values.Add(value);
            }
        };
        return values;
    }

    [Fact]
    public void Alone_in_a_public_room_the_master_waits_and_nothing_counts()
    {
        HostPublicRoom(10);

        // Three seconds would be enough for several steps, so a label and a room property still at
        // 10 show that the count never began.
        _world.Seconds(3f);

        Assert.Equal("1 / 4", Count);
        Assert.Equal(["Nickname (you)  Team 1", "", "", ""], Names);
        Assert.True(Lobby.waitForPlayersObject!.ActiveSelf);
        Assert.False(Lobby.countdownObject!.ActiveSelf);
        Assert.False(Lobby.roomCodeObject!.ActiveSelf);
        Assert.True(Lobby.startGameButtonObject!.ActiveSelf);
        Assert.Equal("10", CountdownLabel);
        Assert.Equal(10, _world.Client.CurrentRoom!.Properties[NetworkManager.K_CountdownKey]);
    }

    [Fact]
    public void With_a_second_player_the_master_counts_down_a_second_a_step_and_starts_the_public_match()
    {
        HostPublicRoom(3);
        _world.Seconds(2f);
        var peer = _world.Peer("Second");
        var published = RecordCountdown(peer);
        var levels = GameWorld.RecordLevels(peer);
        var shown = new List<string>();
        // The peer joins only after both recorders are attached, so they catch the first step as
        // well.
        peer.JoinRoom(_world.Client.CurrentRoom!.Name);
        _world.Until(() => _world.Client.CurrentRoom!.PlayerCount == 2);

        Assert.False(Lobby.waitForPlayersObject!.ActiveSelf);
        Assert.True(Lobby.countdownObject!.ActiveSelf);
        // the master joined long ago, so the first step comes at once
        _world.Frame();
        Assert.Equal("2", CountdownLabel);
        // The frame limit makes a countdown that never ends fail the assertions below instead of
        // looping forever.
        for (var frame = 0; frame < 4 * 60 && levels.Count == 0; frame++)
        {
            // Only changes of the label are kept, so a value shown for many frames appears once.
            // On the empty list LastOrDefault gives null, which lets the first label in.
            if (shown.LastOrDefault() != CountdownLabel)
            {
                shown.Add(CountdownLabel);
            }

            _world.Frame();
        }

        // The count started at 3, but its first step was already taken before the loop, so both
        // lists begin at 2.
        Assert.Equal(["2", "1", "0"], shown);
        Assert.Equal([2, 1, 0], published);
        Assert.Equal(["Level"], levels);
    }

    [Fact]
    public void The_other_clients_show_the_published_countdown()
    {
        var host = _world.Peer("Host");
        // The peer's public room exists before the game client calls JoinGame, so the client lands
        // in it as a guest and not as master.
        host.CreateRoom(null, new RoomOptions { CustomProperties = GameWorld.PublicRoomProperties(10) });
        _world.StartToMainMenu();
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);

        // 7 differs from the room's initial 10, so the label can only have got it from the
        // property change.
        host.SetRoomProperties(new NetPropertyTable { [NetworkManager.K_CountdownKey] = 7 });
        _world.Frames(3);

        Assert.Equal("7", CountdownLabel);
        Assert.False(Lobby.startGameButtonObject!.ActiveSelf);
        Assert.Equal(["Host", "Nickname (you)", "", ""], Names);
    }

    [Fact]
    public void Dropping_back_to_one_player_resets_the_count_and_stops_it()
    {
        HostPublicRoom(10);
        var peer = _world.JoinPeer("Second");
        // The master has only just joined, so the first step takes a full second: 9 after one
        // second, 8 after two, and still 8 at 2.5.
        _world.Seconds(2.5f);
        Assert.Equal("8", CountdownLabel);

        peer.LeaveRoom();
        _world.Seconds(3f);

        Assert.Equal("1 / 4", Count);
        // The label stays at the last value shown. Had the count gone on for these three seconds,
        // it would have dropped further.
        Assert.Equal("8", CountdownLabel);
        Assert.True(Lobby.waitForPlayersObject!.ActiveSelf);
        _world.JoinPeer("Third");
        _world.Frame();
        // The reset shows only now: the count restarts from 10 and takes its first step at once,
        // giving 9. Resuming from 8 would have given 7.
        Assert.Equal("9", CountdownLabel);
    }

    [Fact]
    public void Without_a_lobby_countdown_there_is_no_label_and_nothing_steps()
    {
        // A countdown of -1 turns the feature off, so even with two players the room keeps the
        // value and the menu scene stays.
        HostPublicRoom(-1);
        _world.JoinPeer("Second");

        _world.Seconds(3f);

        Assert.False(Lobby.countdownText!.Enabled);
        Assert.Equal(-1, _world.Client.CurrentRoom!.Properties[NetworkManager.K_CountdownKey]);
        Assert.Equal("Menu", _world.Runtime.ActiveSceneName);
    }

    /// <summary>
    /// The room word picks the setup: "public" adds a second player so that the countdown runs,
    /// "public alone" leaves the host by itself, "private" makes a coded room and "joined" enters a
    /// room hosted by Ann. The countdown is mentioned only where it is really running, so the
    /// second, third and fourth cases share one text.
    /// </summary>
    [Theory]
    [InlineData("public", 10, "You are the host. The match starts when the countdown ends, you press Start, or the room is full.")]
    [InlineData("public alone", 10, "You are the host. The match starts when you press Start or the room is full.")]
    [InlineData("public", -1, "You are the host. The match starts when you press Start or the room is full.")]
    [InlineData("private", 10, "You are the host. The match starts when you press Start or the room is full.")]
    [InlineData("joined", 10, "Ann is the host. The match starts when the countdown ends, the host presses Start, or the room is full.")]
    public void The_hint_says_who_hosts_and_what_starts_the_match(string room, int countdown, string hint)
    {
        if (room == "joined")
        {
            var host = _world.Peer("Ann");
            host.CreateRoom(null, new RoomOptions { CustomProperties = GameWorld.PublicRoomProperties(countdown) });
            // Ann's room must exist before the game client looks for one, or the client would
            // create its own and be the host.
            _world.Until(() => host.CurrentRoom is not null);
            // Despite its name, the helper makes the client a guest here, because JoinGame finds
            // Ann's open room.
            HostPublicRoom(countdown);
        }
        else if (room.StartsWith("public", StringComparison.Ordinal))
        {
            HostPublicRoom(countdown);
            // the countdown runs once a second player is in
            if (room == "public")
            {
                _world.JoinPeer("Second");
                _world.Frames(2);
            }
        }
        else
        {
            _world.StartToMainMenu();
            _world.Manager.CreateCodedGame();
            _world.Until(() => _world.Client.CurrentRoom is not null);
            _world.Frames(2);
        }

        Assert.Equal(hint, GameWorld.PlainText(Lobby.startHintText!));
    }

    [Fact]
    public void A_private_room_shows_its_code_which_the_copy_button_puts_on_the_clipboard()
    {
        _world.StartToMainMenu();
        _world.Manager.CreateCodedGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        _world.Frames(2);
        // The code of a private room is simply the room's name.
        var code = _world.Client.CurrentRoom!.Name;

        Assert.True(Lobby.roomCodeObject!.ActiveSelf);
        Assert.Equal(code, Lobby.roomCodeText!.text);
        _world.Press("UiManager/LobbyMenu/RoomCode/CopyButton");
        Assert.Equal(code, App.ClipboardText);
    }

    [Fact]
    public void The_master_of_a_private_room_starts_it_alone_and_a_public_visit_before_leaves_no_countdown_behind()
    {
        HostPublicRoom(3);
        _world.JoinPeer("Second");
        _world.Client.LeaveRoom();
        _world.Until(() => _world.CurrentMenu == "Main");
        _world.Manager.CreateCodedGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var friend = _world.JoinPeer("Friend");
        var levels = GameWorld.RecordLevels(friend);

        // Five seconds outlast the public room's countdown of 3, so a count carried over from that
        // visit would have started the match by now.
        _world.Seconds(5f);
        Assert.Empty(levels);
        Assert.False(Lobby.countdownObject!.ActiveSelf);
        Assert.False(Lobby.waitForPlayersObject!.ActiveSelf);

        _world.Press("UiManager/LobbyMenu/StartGameButton/Button");
        _world.Until(() => levels.Count > 0);
        Assert.Equal(["Level"], levels);
    }

    [Fact]
    public void The_master_alone_in_a_private_room_starts_the_match_with_the_start_button()
    {
        _world.StartToMainMenu();
        _world.Manager.CreateCodedGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);

        _world.Press("UiManager/LobbyMenu/StartGameButton/Button");
        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");
        _world.Frames(3);

        // Starting the match also closes the room to further players.
        Assert.False(_world.Client.CurrentRoom!.IsOpen);
        Assert.Equal("Game", _world.CurrentMenu);
    }

    [Fact]
    public void A_new_master_client_gets_the_start_button()
    {
        var host = _world.Peer("Host");
        // The room is hidden and named by its code, so the client can enter it with
        // JoinGameWithCode.
        host.CreateRoom("2468", new RoomOptions { IsVisible = false });
        _world.StartToMainMenu();
        _world.Manager.JoinGameWithCode("2468");
        _world.Until(() => _world.Client.CurrentRoom is not null);
        Assert.False(Lobby.startGameButtonObject!.ActiveSelf);

        // When the host leaves, the game client is the only one left and becomes master, which
        // must bring up the button without reopening the screen.
        host.LeaveRoom();
        _world.Until(() => _world.Client.IsMasterClient);
        _world.Frame();

        Assert.True(Lobby.startGameButtonObject.ActiveSelf);
    }

    [Fact]
    public void Names_fill_the_slots_in_order_in_team_colours_and_show_markup_as_typed()
    {
        HostPublicRoom(10);
        _world.JoinPeer("<color=#FF0000>red</color>");
        _world.JoinPeer("Third");
        _world.Frames(3);

        Assert.Equal("3 / 4", Count);
        // the team is written beside each name, not only shown by its colour
        Assert.Equal(["Nickname (you)  Team 1", "<color=#FF0000>red</color>  Team 1", "Third  Team 2", ""], Names);
        var runs = Lobby.playerNames[2].Runs;
        // The third player is the first of Team 2, so this colour differs from that of the two
        // slots above.
        Assert.Equal(_world.Manager.GetPlayerUIColor(_world.Client.CurrentRoom!.PlayerList[2]), runs[0].Color);
    }

    [Fact]
    public void A_closing_lobby_keeps_its_content_while_it_fades_and_the_next_visit_starts_clean()
    {
        HostPublicRoom(10);
        _world.JoinPeer("Second");

        _world.Press("UiManager/LobbyMenu/BackButton");
        _world.Until(() => _world.CurrentMenu == "Main");

        // The room is already left at this point, but the old content stays so that the fading
        // screen does not visibly go blank.
        Assert.Equal("2 / 4", Count);
        Assert.Equal(2, Names.Count(n => n.Length > 0));
        _world.Ui.OpenMenu("Lobby");
        Assert.Equal("0 / 0", Count);
        Assert.All(Names, n => Assert.Equal("", n));
    }

    [Fact]
    public void Pressing_start_twice_asks_for_the_match_once()
    {
        HostPublicRoom(10);
        _world.JoinPeer("Second");
        var started = 0;
        // The event is static and outlives this world, so the handler is removed in the finally
        // block even when an assertion or a step throws.
        NetworkManager.LoadingGameScene += Count;
        try
        {
            // Both presses come within one frame, before the scene change can take the button
            // away.
            Lobby.StartButtonPressed();
            Lobby.StartButtonPressed();
            _world.Frames(3);
        }
        finally
        {
            NetworkManager.LoadingGameScene -= Count;
        }

        Assert.Equal(1, started);
        Assert.Single(_world.Log.Infos, l => l.EndsWith("Room Filled, master client will start game", StringComparison.Ordinal));

        void Count() => started++;
    }
}

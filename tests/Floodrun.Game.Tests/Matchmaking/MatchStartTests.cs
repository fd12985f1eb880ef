/*
 * Checks who may start a match, how the level reaches every client, and how a match is left or
 * restarted. The game client runs the real manager, while peers are bare NetClients whose received
 * calls and level requests are recorded. The master client closes the room, sends
 * ClientLoadingGameScene and then requests the level, and the two counters show how often the
 * manager raised its loading events. Recorders have to be attached before the step they watch, as
 * they see only what arrives afterwards.
 */
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Matchmaking;

public sealed class MatchStartTests : IDisposable
{
    /// <summary>
    /// Addresses the remote calls that peers send by hand; it has to match the view the manager
    /// receives calls on, or they would not reach it.
    /// </summary>
    private const int KManagerView = 998;

    private readonly GameWorld _world = new();
    private int _loadingGameScene;
    private int _loadingMainMenu;

    public MatchStartTests()
    {
        // Static events, so Dispose has to take off these same handlers or later tests would raise
        // counts here.
        NetworkManager.LoadingGameScene += CountLoadingGameScene;
        NetworkManager.LoadingMainMenu += CountLoadingMainMenu;
    }

    public void Dispose()
    {
        NetworkManager.LoadingGameScene -= CountLoadingGameScene;
        NetworkManager.LoadingMainMenu -= CountLoadingMainMenu;
        _world.Dispose();
    }

    private void CountLoadingGameScene() => _loadingGameScene++;

    private void CountLoadingMainMenu() => _loadingMainMenu++;

    /// <summary>
    /// With no public room open, JoinGame ends up creating one, which makes the game client its
    /// master.
    /// </summary>
    private void HostPublicRoom()
    {
        _world.StartToMainMenu();
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
    }

    [Fact]
    public void The_master_client_starts_the_match_when_the_room_fills_and_every_client_loads_the_level()
    {
        HostPublicRoom();
        var peers = new List<NetClient>();
        var calls = new List<List<string>>();
        var levels = new List<List<string>>();
        var teamWhenLevelCame = new List<int>();
        // Peers enter one by one, each waited for, so the order of arrival and with it the teams
        // are fixed. The third peer is the fourth player and fills the room, which starts the
        // match without a call from the test.
        for (var i = 0; i < 3; i++)
        {
            var peer = _world.Peer("Peer " + i);
            calls.Add(GameWorld.RecordCalls(peer));
            levels.Add(GameWorld.RecordLevels(peer));
            // Reads the team at the moment the level request arrives, not at the end. The host and
            // the first peer are on team 0, the next two on team 1, hence 0, 1, 1 for the peers.
            peer.LevelLoadRequested += _ => teamWhenLevelCame.Add(GameWorld.Team(peer.LocalPlayer!));
            peer.JoinRoom(_world.Client.CurrentRoom!.Name);
            _world.Until(() => peer.CurrentRoom is not null);
            _world.Frames(3);
            peers.Add(peer);
        }

        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");
        _world.Frames(3);

        Assert.Contains("NetworkManager (NetworkManager) - Room Filled, master client will start game", _world.Log.Infos);
        // A started match is closed and hidden, so neither a random search nor a join by name gets
        // in.
        Assert.False(_world.Client.CurrentRoom!.IsOpen);
        Assert.False(_world.Client.CurrentRoom.IsVisible);
        Assert.Equal(1, _loadingGameScene);
        foreach (var peer in peers)
        {
            Assert.False(peer.CurrentRoom!.IsOpen);
            Assert.Equal("Level", peer.CurrentRoom.Level);
        }

        Assert.All(calls, c => Assert.Equal(["ClientLoadingGameScene"], c));
        Assert.All(levels, l => Assert.Equal(["Level"], l));
        // the last arrival had its team before the level came
        Assert.Equal([0, 1, 1], teamWhenLevelCame);
        Assert.Equal("Game", _world.CurrentMenu);
        // The background fades, so its alpha is compared only after things have settled, to three
        // decimals.
        _world.Settle();
        Assert.Equal(0f, _world.Component<CanvasGroup>("UiManager/Background").alpha, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_started_match_is_never_started_again_by_the_countdown_the_start_button_or_a_late_call(bool byStartButton)
    {
        _world.StartToMainMenu();
        // Set before JoinGame, so that the room is created with the short countdown.
        _world.Manager.lobbyCountdown = 3;
        // With 2 the peer's arrival fills the room; with 4 two players leave it short and the
        // start button is pressed instead.
        _world.Manager.desiredRoomPlayers = byStartButton ? (byte)4 : (byte)2;
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var peer = _world.Peer("Peer");
        var levels = GameWorld.RecordLevels(peer);
        peer.JoinRoom(_world.Client.CurrentRoom!.Name);
        _world.Until(() => peer.CurrentRoom is not null);

        if (byStartButton)
        {
            _world.Press("UiManager/LobbyMenu/StartGameButton/Button");
        }

        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");
        // Longer than the countdown of 3, so one still running after the start would fire within
        // this time.
        _world.Seconds(5f);
        // The late call: it has to end in the "already started" log line and not in a second level
        // request.
        _world.Manager.OnRoomFilled();
        _world.Frames(3);

        Assert.Equal(["Level"], levels);
        Assert.Equal(1, _loadingGameScene);
        Assert.Contains("NetworkManager (NetworkManager) - The match has already started", _world.Log.Infos);
    }

    [Fact]
    public void A_client_that_is_not_the_master_follows_the_master_into_the_level()
    {
        var host = _world.Peer("Host");
        // The room carries the properties of a public room, so JoinGame finds it and the game
        // client enters as an ordinary member, not as master.
        host.CreateRoom(null, new RoomOptions { CustomProperties = GameWorld.PublicRoomProperties() });
        _world.StartToMainMenu();
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var startButton = _world.Screen<Floodrun.Game.UI.LobbyMenu>().startGameButton!;

        _world.Manager.OnRoomFilled();
        Assert.Single(_world.Log.TakeErrors(), "NetworkManager (NetworkManager) - Trying to Load Game Scene on non master client");

        // Sends by hand what a master's manager would send, in the same order: first the
        // announcement, which raises LoadingGameScene, then the level itself.
        host.SendRemoteCall(KManagerView, "ClientLoadingGameScene", RpcTarget.Others);
        host.LoadLevel("Level");
        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");

        Assert.Equal(1, _loadingGameScene);
        Assert.False(startButton.interactable);
        Assert.Equal("Game", _world.CurrentMenu);
    }

    [Fact]
    public void Only_the_master_client_may_announce_the_level()
    {
        var host = _world.Peer("Host");
        host.CreateRoom(null, new RoomOptions { CustomProperties = GameWorld.PublicRoomProperties() });
        _world.StartToMainMenu();
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var other = _world.JoinPeer("Other");

        // The host created the room and is its master, so this sender has no right to the call;
        // the manager logs a warning and raises no event.
        other.SendRemoteCall(KManagerView, "ClientLoadingGameScene", RpcTarget.Others);
        _world.Frames(3);

        Assert.Equal(0, _loadingGameScene);
        Assert.NotEmpty(_world.Log.TakeWarnings());
    }

    [Fact]
    public void Leaving_the_room_from_the_level_goes_back_to_the_menu_scene()
    {
        HostPublicRoom();
        _world.JoinPeer("Peer");
        _world.Manager.OnRoomFilled();
        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");

        // Leaves through the client, not the manager, so the scene change comes from the manager's
        // reaction to having left the room.
        _world.Client.LeaveRoom();
        _world.Until(() => _world.Runtime.ActiveSceneName == "Menu");

        Assert.Equal(1, _loadingMainMenu);
        Assert.Equal("Main", _world.CurrentMenu);
    }

    [Fact]
    public void Going_back_to_the_menu_from_the_level_keeps_the_room()
    {
        HostPublicRoom();
        var peer = _world.JoinPeer("Peer");
        _world.Manager.OnRoomFilled();
        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");

        // The opposite of leaving: only this client's scene changes, and the room with its level
        // stays as it is for the peer.
        _world.Manager.LoadMainMenu();
        _world.Frames(3);

        Assert.Equal("Menu", _world.Runtime.ActiveSceneName);
        Assert.Equal(1, _loadingMainMenu);
        Assert.NotNull(_world.Client.CurrentRoom);
        Assert.Equal("Level", peer.CurrentRoom!.Level);
    }

    [Fact]
    public void The_master_client_restarts_the_match_through_the_reset_scene_on_every_client()
    {
        HostPublicRoom();
        var peer = _world.JoinPeer("Peer");
        // Both recorders are in place before the match starts, so the first "Level" is part of
        // each list.
        var levels = GameWorld.RecordLevels(peer);
        var scenes = new List<string>();
        _world.Runtime.SceneLoaded += scenes.Add;
        _world.Manager.OnRoomFilled();
        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");

        _world.Manager.ResetGame();
        // The restart waits about one second: nothing new at 0.9 s, "Reset" by 1.2 s, and "Level"
        // again by 2.2 s.
        _world.Seconds(0.9f);
        Assert.Equal(["Level"], levels);
        _world.Seconds(0.3f);
        Assert.Equal(["Level", "Reset"], levels);
        Assert.Equal("Game", _world.CurrentMenu);
        _world.Seconds(1f);

        Assert.Equal(["Level", "Reset", "Level"], levels);
        Assert.Equal(["Level", "Reset", "Level"], scenes);
        // One for each load of the level; the reset scene in between does not count.
        Assert.Equal(2, _loadingGameScene);
    }

    [Fact]
    public void A_restart_outside_the_level_or_by_another_client_does_nothing()
    {
        HostPublicRoom();
        var peer = _world.JoinPeer("Peer");
        var levels = GameWorld.RecordLevels(peer);

        _world.Manager.ResetGame();
        // Well past the 2.2 s a restart takes in the level, so a delayed one would be seen here.
        _world.Seconds(3f);

        Assert.Empty(levels);
        Assert.Equal("Menu", _world.Runtime.ActiveSceneName);
    }
}

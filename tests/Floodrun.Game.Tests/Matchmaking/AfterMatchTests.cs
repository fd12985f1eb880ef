/*
 * Follows the game client out of a match and into another room. InMatchWithPeer brings the client
 * and one peer into the level and only then listens to SceneLoaded, so _scenes holds the loads of
 * the way back alone, while _loadingMainMenu counts a NetworkManager event from construction on.
 * The tests then press buttons or call the manager, wait with Until for the outcome, and compare
 * menus, room names, load counts and log lines.
 */
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Matchmaking;

/// <summary>Coming back from a match: the end screens' buttons, and matchmaking again from the menu scene.</summary>
public sealed class AfterMatchTests : IDisposable
{
    private const string KPlay = "UiManager/MainMenu/Panel/PlayButton";
    private const string KRandom = "UiManager/PlayMenu/Random/RandomButton";

    private readonly GameWorld _world = new();
    private readonly List<string> _scenes = [];
    private int _loadingMainMenu;

    public AfterMatchTests() => NetworkManager.LoadingMainMenu += CountLoadingMainMenu;

    public void Dispose()
    {
        // The event is static and outlives the world, so a handler left on it would keep this
        // instance alive and go on counting loads of other tests.
        NetworkManager.LoadingMainMenu -= CountLoadingMainMenu;
        _world.Dispose();
    }

    private void CountLoadingMainMenu() => _loadingMainMenu++;

    /// <summary>The game client hosts a public room, one peer joins, the match starts; scene loads are counted from here.</summary>
    private NetClient InMatchWithPeer()
    {
        _world.StartToMainMenu();
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var peer = _world.JoinPeer("Peer");
        // Called by hand, so two players are enough to start the match without filling the room.
        _world.Manager.OnRoomFilled();
        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");
        _world.Settle();
        // Added only after the level has settled; any earlier and "Level" would stand in front of
        // "Menu" in the lists compared below.
        _world.Runtime.SceneLoaded += _scenes.Add;
        return peer;
    }

    [Theory]
    [InlineData("Results", "UiManager/ResultsMenu/LeaveButton")]
    [InlineData("Results", "UiManager/ResultsMenu/PlayAgainButton")]
    [InlineData("Spectator", "UiManager/SpectatorMenu/LeaveButton")]
    public void Leave_and_play_again_leave_the_room_once_load_the_menu_once_and_Play_then_finds_a_match(
        string screen, string button)
    {
        var peer = InMatchWithPeer();
        // Noted now because CurrentRoom is null once the client has left.
        var endedRoom = _world.Client.CurrentRoom!.Name;
        var left = new List<NetPlayer>();
        peer.PlayerLeftRoom += left.Add;
        _world.Ui.OpenMenu(screen);

        var press = _world.Component<Button>(button);
        // The button must take input before the presses below, or they would prove nothing about a
        // double press.
        _world.Until(press.IsInteractable, within: 2);
        // an impatient double press is still one leave and one load
        press.Press();
        press.Press();
        _world.Until(() => _world.CurrentMenu == "Main" && _world.Runtime.ActiveSceneName == "Menu");
        // Gives a second leave or load, if the second press caused one, time to show before the
        // counts are read.
        _world.Settle();

        Assert.Equal(["Menu"], _scenes);
        Assert.Equal(1, _loadingMainMenu);
        Assert.Null(_world.Client.CurrentRoom);
        var gone = Assert.Single(left);
        Assert.True(gone.IsInactive);

        _world.Press(KPlay);
        _world.Press(KRandom);
        _world.Until(() => _world.Client.CurrentRoom is not null);
        // The peer has not left the ended room, so a different name rules out a return to it.
        Assert.NotEqual(endedRoom, _world.Client.CurrentRoom!.Name);
        Assert.Equal("Lobby", _world.CurrentMenu);
        // The manager logs "ignored" when it turns a request down, so the absence of that word
        // shows the old room no longer blocked this one.
        Assert.DoesNotContain(_world.Log.Infos, l => l.Contains("ignored", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("random")]
    [InlineData("create")]
    [InlineData("join")]
    public void A_request_on_the_menu_scene_while_still_in_the_finished_room_leaves_that_room_first(string request)
    {
        var peer = InMatchWithPeer();
        var endedRoom = _world.Client.CurrentRoom!.Name;
        // The hidden room is set up in all three cases, but only "join" enters it; a random search
        // cannot find it.
        var friend = _world.Peer("Friend");
        friend.CreateRoom("4821", new RoomOptions { IsVisible = false });
        _world.Until(() => friend.CurrentRoom is not null);
        var left = new List<NetPlayer>();
        peer.PlayerLeftRoom += left.Add;
        // the way back that keeps the room
        _world.Manager.LoadMainMenu();
        _world.Until(() => _world.CurrentMenu == "Main");
        Assert.Equal(endedRoom, _world.Client.CurrentRoom?.Name);

        switch (request)
        {
            case "random":
                _world.Manager.JoinGame();
                break;
            case "create":
                _world.Manager.CreateCodedGame();
                break;
            default:
                _world.Manager.JoinGameWithCode("4821");
                break;
        }

        // False in the finished room and also in the gap where no room is held, so the wait ends
        // only after both the leave and the new join.
        _world.Until(() => _world.Client.CurrentRoom is { } room && room.Name != endedRoom);

        Assert.Contains(_world.Log.Infos, l => l.EndsWith(": leaving the finished match's room first", StringComparison.Ordinal));
        Assert.Single(left);
        Assert.Equal("Lobby", _world.CurrentMenu);
        // Leaving from the menu scene adds no load: the one "Menu" comes from LoadMainMenu above.
        Assert.Equal(["Menu"], _scenes);
        Assert.Equal(1, _loadingMainMenu);
        var joined = _world.Client.CurrentRoom!;
        if (request == "join")
        {
            Assert.Equal("4821", joined.Name);
        }
        else
        {
            // "create" expects true and "random" false: the finished room is closed and 4821 is
            // hidden, so the random search ends in a new public room.
            Assert.Equal(request == "create", joined.Properties[NetworkManager.K_IsPrivateKey]);
        }
    }

    [Fact]
    public void A_request_while_in_a_lobby_is_still_ignored_and_keeps_the_room()
    {
        _world.StartToMainMenu();
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var lobby = _world.Client.CurrentRoom!.Name;

        _world.Manager.JoinGame();
        _world.Frames(5);

        Assert.Equal(lobby, _world.Client.CurrentRoom?.Name);
        Assert.Contains(_world.Log.Infos, l => l.EndsWith("JoinGame ignored: already in a room", StringComparison.Ordinal));
    }

    [Fact]
    public void A_join_that_lands_as_the_room_closes_leaves_the_teams_and_spawn_points_of_the_match_alone()
    {
        _world.StartToMainMenu();
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var first = _world.JoinPeer("First");
        var late = _world.Peer("Late");
        // Taken before the late join, as the baseline that shows whether the assignment ran again.
        var assignments = _world.Log.Infos.Count(l => l.Contains("Set team for player", StringComparison.Ordinal));

        // the join is on its way when the master client closes the room for the match
        Assert.True(late.JoinRoom(_world.Client.CurrentRoom!.Name));
        _world.Manager.OnRoomFilled();
        // Both sides must see the third player, which proves the late join landed and was not
        // refused.
        _world.Until(() => late.CurrentRoom is not null && _world.Client.CurrentRoom!.PlayerCount == 3);
        _world.Until(() => _world.Runtime.ActiveSceneName == "Level");
        _world.Frames(10);

        Assert.Equal(assignments, _world.Log.Infos.Count(l => l.Contains("Set team for player", StringComparison.Ordinal)));
        var players = first.CurrentRoom!.PlayerList;
        // The two players of the match share team 0 at spawn points 0 and 1; the late one reads -1
        // for both, having been given neither.
        Assert.Equal([0, 0, -1], players.Select(GameWorld.Team));
        Assert.Equal([0, 1, -1], players.Select(GameWorld.SpawnPoint));
    }
}

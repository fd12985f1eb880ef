/*
 * Tests the ways into a room (random, created with a code, joined by code) and the ways they fail.
 * The small helpers press the same buttons a player would, while some tests call the manager
 * directly to send requests the screens would not allow in a row. Requests open the lobby at once
 * and are answered later, so the tests check the menu first, wait with Until, and then look at the
 * room, the log and the server's room count.
 */
using Floodrun.Engine;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;

namespace Floodrun.Game.Tests.Matchmaking;

public sealed class MatchmakingTests : IDisposable
{
    private const string KPlay = "UiManager/MainMenu/Panel/PlayButton";
    private const string KRandom = "UiManager/PlayMenu/Random/RandomButton";
    private const string KFriends = "UiManager/PlayMenu/Friends/FriendsButton";
    private const string KCodeField = "UiManager/PlayWithFriendsMenu/Join/CodeField";
    private const string KJoin = "UiManager/PlayWithFriendsMenu/Join/JoinButton";
    private const string KCreate = "UiManager/PlayWithFriendsMenu/Create/CreateButton";

    /// <summary>
    /// Not readonly, because one test swaps in a world with other server settings; Dispose then
    /// closes whichever is current.
    /// </summary>
    private GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void PlayRandom()
    {
        _world.Press(KPlay);
        _world.Press(KRandom);
    }

    private void CreateCodedRoom()
    {
        _world.Press(KPlay);
        _world.Press(KFriends);
        _world.Press(KCreate);
    }

    /// <summary>
    /// The code is typed before the press, since Join reads the field as it stands.
    /// </summary>
    private void JoinWithCode(string code)
    {
        _world.Press(KPlay);
        _world.Press(KFriends);
        _world.TypeInto(KCodeField, code);
        _world.Press(KJoin);
    }

    [Fact]
    public void A_random_join_that_finds_no_room_creates_a_public_room()
    {
        _world.StartToMainMenu();

        PlayRandom();
        Assert.Equal("Lobby", _world.CurrentMenu);
        // The lobby is already open here although no room is held yet; the failed search and the
        // creation both happen during this wait.
        _world.Until(() => _world.Client.CurrentRoom is not null);

        var room = _world.Client.CurrentRoom!;
        Assert.Contains(_world.Log.Infos, l => l == "NetworkManager (NetworkManager) - Join Room Failed - Will attempt creating room");
        Assert.Contains(_world.Log.Infos, l => l.StartsWith("NetworkManager (NetworkManager) - Join Room Success! - ", StringComparison.Ordinal));
        Assert.True(room.IsVisible);
        Assert.True(room.IsOpen);
        Assert.Equal(4, room.MaxPlayers);
        Assert.Equal(false, room.Properties[NetworkManager.K_IsPrivateKey]);
        Assert.Equal(10, room.Properties[NetworkManager.K_CountdownKey]);
        Assert.Equal(false, room.Properties["isFriend"]);
        // A public room has no code entry at all, where a coded room stores its own name under
        // this key.
        Assert.False(room.Properties.ContainsKey(NetworkManager.K_RoomCodeKey));
        Assert.Equal(4, Assert.IsType<NetColor[]>(room.Properties[NetworkManager.K_TeamColorsKey]).Length);
        // The master client assigns teams only after the join has succeeded, so the values are
        // read some frames later.
        _world.Frames(3);
        Assert.Equal(0, GameWorld.Team(_world.Client.LocalPlayer!));
        Assert.Equal(0, GameWorld.SpawnPoint(_world.Client.LocalPlayer!));
    }

    [Fact]
    public void A_random_join_lands_in_an_open_public_room()
    {
        var host = _world.Peer("Host");
        // Open, visible and with public properties, which is what the random search needs in order
        // to take it.
        host.CreateRoom(null, new RoomOptions { MaxPlayers = 4, CustomProperties = GameWorld.PublicRoomProperties() });
        _world.StartToMainMenu();

        PlayRandom();
        _world.Until(() => _world.Client.CurrentRoom is not null);

        Assert.Equal(host.CurrentRoom!.Name, _world.Client.CurrentRoom!.Name);
        Assert.False(_world.Client.IsMasterClient);
        // A count of 1 shows that no second room was created beside the host's.
        Assert.Equal(1, _world.Server.RoomCount);
    }

    [Fact]
    public void A_coded_room_is_private_and_never_found_by_a_random_join()
    {
        _world.StartToMainMenu();

        CreateCodedRoom();
        Assert.Equal("Lobby", _world.CurrentMenu);
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var room = _world.Client.CurrentRoom!;
        // The code is the room's name itself, which is why a friend can enter with JoinRoom(code)
        // below.
        var code = room.Name;

        Assert.Matches("^[0-9]{4}$", code);
        Assert.Contains($"NetworkManager (NetworkManager) : Creating Private Game with code - {code}", _world.Log.Infos);
        Assert.False(room.IsVisible);
        Assert.Equal(true, room.Properties[NetworkManager.K_IsPrivateKey]);
        Assert.Equal(code, room.Properties[NetworkManager.K_RoomCodeKey]);
        Assert.Equal(true, room.Properties["isFriend"]);
        var stranger = _world.Peer("Stranger");
        var failures = new List<ReturnCode>();
        stranger.JoinRandomFailed += (returnCode, _) => failures.Add(returnCode);
        // A bare client has no manager behind it, so the failed search stays a failure and does
        // not turn into a new room.
        stranger.JoinRandomRoom();
        _world.Frames(3);
        Assert.Equal([ReturnCode.NoMatchFound], failures);
        var friend = _world.Peer("Friend");
        // The counterpart to the search: hidden from it, the room still opens to anyone who names
        // it.
        friend.JoinRoom(code);
        _world.Until(() => friend.CurrentRoom is not null);
    }

    [Fact]
    public void Joining_by_code_enters_the_friends_room()
    {
        var host = _world.Peer("Host");
        host.CreateRoom("4821", new RoomOptions { IsVisible = false });
        _world.StartToMainMenu();

        JoinWithCode("4821");

        Assert.Equal("Lobby", _world.CurrentMenu);
        _world.Until(() => _world.Client.CurrentRoom is not null);
        Assert.Equal("4821", _world.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void A_failed_join_by_code_returns_to_PlayWithFriends_and_clears_the_attempt()
    {
        _world.StartToMainMenu();

        // Nobody has made a room with this code, so the server has to refuse it.
        JoinWithCode("0000");
        Assert.Equal("Lobby", _world.CurrentMenu);
        _world.Until(() => _world.CurrentMenu == "PlayWithFriends");

        Assert.Contains("NetworkManager (NetworkManager) : Failed to join room with code - No room with code 0000", _world.Log.Infos);
        Assert.Null(_world.Client.CurrentRoom);
        // with the attempt cleared, a later failure falls back to creating a public room again
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        Assert.Equal(false, _world.Client.CurrentRoom!.Properties[NetworkManager.K_IsPrivateKey]);
    }

    [Fact]
    public void A_second_matchmaking_request_is_ignored_while_one_is_on_its_way_or_in_a_room()
    {
        _world.StartToMainMenu();

        // Only this first request goes out. The next two come before its answer and are logged as
        // "on its way"; the two after the wait are logged as "already in a room", hence 2 and 2
        // below.
        _world.Manager.JoinGame();
        _world.Manager.CreateCodedGame();
        _world.Manager.JoinGameWithCode("1234");
        _world.Until(() => _world.Client.CurrentRoom is not null);
        _world.Manager.JoinGame();
        _world.Manager.CreateGame();
        _world.Frames(5);

        Assert.Equal(1, _world.Server.RoomCount);
        // Visible means the room came from JoinGame, not from the coded request that followed it.
        Assert.True(_world.Client.CurrentRoom!.IsVisible);
        Assert.Equal(2, _world.Log.Infos.Count(l => l.Contains("ignored: a request is on its way", StringComparison.Ordinal)));
        Assert.Equal(2, _world.Log.Infos.Count(l => l.Contains("ignored: already in a room", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_taken_code_is_retried_with_fresh_codes_three_times_then_PlayWithFriends_opens()
    {
        _world.StartToMainMenu();
        // the codes the manager draws next, taken by other players' rooms beforehand
        _world.Runtime.Random.Seed(99);
        var draws = new RandomSource(99);
        var owner = _world.Peer("Owner");
        var codes = new List<string>();
        // One code for the first try and one for each retry, so no attempt can succeed.
        for (var attempt = 0; attempt < 1 + NetworkManager.KCodedRoomRetries; attempt++)
        {
            // Mirrors the manager's draw from the equally seeded source; a different order or
            // number of draws would predict other codes.
            var code = string.Concat(Enumerable.Range(0, 4).Select(_ => "1234567890"[draws.Range(0, 10)]));
            codes.Add(code);
            var holder = _world.Peer("Holder " + attempt);
            holder.CreateRoom(code, new RoomOptions { IsVisible = false });
            _world.Until(() => holder.CurrentRoom is not null);
        }

        // Called on the manager, not through the Play button, so no press can draw from the seeded
        // source in between and shift the codes.
        _world.Manager.CreateCodedGame();
        _world.Until(() => _world.CurrentMenu != "Lobby");

        Assert.Equal("PlayWithFriends", _world.CurrentMenu);
        Assert.Null(_world.Client.CurrentRoom);
        // Finding each predicted code in the log shows that every attempt drew a new one and that
        // all of them were tried.
        foreach (var code in codes)
        {
            Assert.Contains($"NetworkManager (NetworkManager) : Creating Private Game with code - {code}", _world.Log.Infos);
        }

        // Failed attempts that are still retried write no warning; only giving up does.
        Assert.Single(_world.Log.TakeWarnings(), w => w.Contains("Create Private Room Failed", StringComparison.Ordinal));
        GC.KeepAlive(owner);
    }

    [Fact]
    public void A_public_room_that_cannot_be_created_sends_the_player_back_to_Play()
    {
        // The world from the field initialiser is closed before its replacement is made, as
        // Dispose will reach only the new one.
        _world.Dispose();
        _world = new GameWorld(new RoomServerSettings { MaxRooms = 1 });
        var other = _world.Peer("Other");
        // Takes up the single room the server allows. Being hidden, it is not found by the search
        // either, so the manager tries to create a room and is refused.
        other.CreateRoom("hidden", new RoomOptions { IsVisible = false });
        _world.StartToMainMenu();

        PlayRandom();
        _world.Until(() => _world.CurrentMenu != "Lobby");

        Assert.Equal("Play", _world.CurrentMenu);
        Assert.Single(_world.Log.TakeWarnings(), w => w.Contains("Create Room Failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_create_button_without_a_connection_opens_Reconnecting_which_returns_to_Main_once_connected()
    {
        _world.StartToMainMenu();
        // Both screens are opened while still connected, because Play without a connection would
        // go to Reconnecting and the create button would be out of reach.
        _world.Press(KPlay);
        _world.Press(KFriends);
        _world.Client.Disconnect();
        _world.Frames(2);

        _world.Press(KCreate);

        Assert.Equal("Reconnecting", _world.CurrentMenu);
        // The press sent nothing that the server turned into a room.
        Assert.Equal(0, _world.Server.RoomCount);
        // No further input is needed: the manager reconnects by itself and the screen then closes
        // to Main.
        _world.Until(() => _world.CurrentMenu == "Main");
        Assert.True(_world.Client.IsConnectedAndReady);
    }

    [Fact]
    public void Play_without_a_connection_opens_Reconnecting_and_a_connection_after_leaving_it_changes_no_screen()
    {
        _world.StartToMainMenu();
        _world.Client.Disconnect();
        _world.Frames(2);

        _world.Press(KPlay);
        Assert.Equal("Reconnecting", _world.CurrentMenu);
        // Leaves the screen while the connection is still down, so the later connection finds Main
        // open and has to leave it alone.
        _world.Screen<Floodrun.Game.UI.ReconnectMenu>().BackPressed();
        _world.Until(() => _world.Client.IsConnectedAndReady);
        // Some frames for a belated screen change to show itself before the menu is checked.
        _world.Frames(3);

        Assert.Equal("Main", _world.CurrentMenu);
        _world.Press(KPlay);
        Assert.Equal("Play", _world.CurrentMenu);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_lobby_while_the_request_is_on_its_way_opens_Main_and_leaves_the_room_it_brings(bool roomExists)
    {
        var host = _world.Peer("Host");
        if (roomExists)
        {
            // With the room the join succeeds after the player has left, and the client must go
            // out again; without it the join is refused, and the refusal must not open another
            // screen.
            host.CreateRoom("5555", new RoomOptions { IsVisible = false });
        }

        _world.StartToMainMenu();

        _world.Manager.JoinGameWithCode("5555");
        _world.Screen<Floodrun.Game.UI.LobbyMenu>().LeaveButtonPressed();
        Assert.Equal("Main", _world.CurrentMenu);
        // Long enough for the answer to the join, and for the leave that may follow it, to arrive.
        _world.Seconds(1f);

        Assert.Equal("Main", _world.CurrentMenu);
        Assert.Null(_world.Client.CurrentRoom);
        Assert.True(_world.Client.IsConnectedAndReady);
        // One room remains when the host holds it, and none otherwise, so the refused join did not
        // fall back to creating a room.
        Assert.Equal(roomExists ? 1 : 0, _world.Server.RoomCount);
    }

    [Fact]
    public void Leaving_the_room_from_the_lobby_opens_Main_without_a_scene_load()
    {
        _world.StartToMainMenu();
        PlayRandom();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var loads = 0;
        // Added once the client is in the lobby, so only loads caused by leaving are counted.
        _world.Runtime.SceneLoaded += _ => loads++;

        _world.Press("UiManager/LobbyMenu/BackButton");
        _world.Until(() => _world.CurrentMenu == "Main");

        Assert.Null(_world.Client.CurrentRoom);
        Assert.Equal(0, loads);
    }
}

/*
 * Walks clients through connecting, creating, joining and leaving rooms, and checks the events
 * each one receives and their order. Each test connects its clients to the shared fixture, issues
 * requests, and calls Settle so that requests and answers get through before anything is asserted.
 * Room connects several named players in order, the first as actor 1 and master. Most checks
 * compare the full event list, so an extra or misplaced event fails as well as a missing one.
 */
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Tests.Support;

namespace Floodrun.Net.Tests.Server;

public sealed class MatchmakingTests : IDisposable
{
    private readonly ServerFixture _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void Connecting_makes_the_client_ready_with_a_server_token()
    {
        var ann = _net.Connect("Ann");

        Assert.Equal(["connected"], ann.Events);
        Assert.True(ann.Client.IsConnectedAndReady);
        Assert.Equal(ProtocolConstants.TokenLength, ann.Client.Token.Length);
        Assert.True(_net.Server.IsValidToken(ann.Client.UserId, ann.Client.Token));
        Assert.False(_net.Server.IsValidToken("someone else", ann.Client.Token));
        // The token proves who the user is, so it must not show up in the log.
        Assert.DoesNotContain(_net.Log.Lines, l => l.Contains(ann.Client.Token, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("other-game", "1", "app id 'other-game'")]
    [InlineData("floodrun", "0.9", "app version '0.9'")]
    public void A_wrong_app_id_or_version_is_refused_with_a_reason(string appId, string appVersion, string reason)
    {
        // Each row changes one value and keeps the accepted one for the other, so the refusal and
        // its reason can be traced to that value.
        var ann = _net.Connect("Ann", _net.Settings with { AppId = appId, AppVersion = appVersion });

        Assert.Equal(["disconnected Refused"], ann.Events);
        Assert.Contains(reason, ann.LastDisconnectMessage);
        Assert.Equal(ClientState.Disconnected, ann.Client.State);
        Assert.Equal(0, _net.Server.PeerCount);
    }

    [Fact]
    public void Join_random_without_a_room_reports_no_match_and_the_client_may_try_again()
    {
        var ann = _net.Connect("Ann");
        ann.Clear();

        ann.Client.JoinRandomRoom();
        _net.Settle();

        Assert.Equal(["join random failed NoMatchFound"], ann.Events);
        Assert.Equal(ClientState.ConnectedToMaster, ann.Client.State);
        // A true result shows that the failed join left the client free to make another request.
        Assert.True(ann.Client.CreateRoom(null));
    }

    [Fact]
    public void Join_random_picks_only_open_visible_rooms_with_space()
    {
        // Three of the four rooms each fail one condition: hidden, closed or full. That leaves a
        // single candidate, so the random pick has a predictable result.
        var hidden = _net.Connect("hidden");
        hidden.Client.CreateRoom("1234", new RoomOptions { IsVisible = false });
        var closed = _net.Connect("closed");
        closed.Client.CreateRoom("closed", new RoomOptions { IsOpen = false });
        var full = _net.Connect("full");
        full.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        var open = _net.Connect("open");
        open.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        _net.Settle();
        var bo = _net.Connect("Bo");

        bo.Client.JoinRandomRoom();
        _net.Settle();

        Assert.Equal(open.Client.CurrentRoom!.Name, bo.Client.CurrentRoom!.Name);
        // The open room was created with a null name, so the server made one up with this prefix.
        Assert.StartsWith("room-", bo.Client.CurrentRoom.Name);
        Assert.Equal(["entered 2"], open.Matching("entered"));
    }

    [Fact]
    public void Creating_raises_created_then_joined_and_makes_the_creator_master()
    {
        var ann = _net.Connect("Ann");
        ann.Clear();

        ann.Client.CreateRoom("1234", new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["isPrivateGame"] = true } });
        _net.Settle();

        // Both events go to the creator, created before joined, and the creator gets actor number
        // 1.
        Assert.Equal(["created 1234", "joined 1234 as 1"], ann.Events);
        var room = ann.Client.CurrentRoom!;
        Assert.True(ann.Client.IsMasterClient);
        Assert.Equal((1, 4, true), (room.PlayerCount, (int)room.MaxPlayers, room.Properties["isPrivateGame"]));
    }

    [Fact]
    public void A_room_name_in_use_is_refused()
    {
        _net.Room("1234", "Ann");
        var bo = _net.Connect("Bo");
        bo.Clear();

        bo.Client.CreateRoom("1234");
        _net.Settle();

        Assert.Equal(["create failed RoomNameTaken"], bo.Events);
        Assert.Equal(ClientState.ConnectedToMaster, bo.Client.State);
    }

    /// <summary>
    /// The first value is also the name of the room to join. No room called "missing" is ever
    /// created, while the test sets up the other two.
    /// </summary>
    public static TheoryData<string, ReturnCode> JoinFailures => new()
    {
        { "missing", ReturnCode.RoomMissing },
        { "full", ReturnCode.RoomFull },
        { "closed", ReturnCode.RoomClosed },
    };

    [Theory]
    [MemberData(nameof(JoinFailures))]
    public void Join_by_name_refuses_missing_full_and_closed_rooms_with_distinct_codes(string room, ReturnCode code)
    {
        _net.Connect("full").Client.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        var closer = _net.Connect("closed");
        closer.Client.CreateRoom("closed");
        // The creator has to be inside its room before it can close it, so the creation is settled
        // first.
        _net.Settle();
        closer.Client.SetRoomOpen(false);
        _net.Settle();
        var bo = _net.Connect("Bo");
        bo.Clear();

        bo.Client.JoinRoom(room);
        _net.Settle();

        Assert.Equal([$"join failed {code}"], bo.Events);
    }

    [Fact]
    public void Players_are_listed_by_ascending_actor_number_and_everyone_hears_of_arrivals()
    {
        var players = _net.Room("r", "Ann", "Bo", "Cy");
        var dee = _net.Connect("Dee");
        dee.Client.JoinRoom("r");
        _net.Settle();

        Assert.Equal([1, 2, 3, 4], dee.Client.CurrentRoom!.PlayerList.Select(p => p.ActorNumber));
        Assert.Equal(["Ann", "Bo", "Cy", "Dee"], dee.Client.CurrentRoom.PlayerList.Select(p => p.Nickname));
        // The earlier players see only Dee's arrival as actor 4; the exact list shows that nobody
        // gets it twice.
        Assert.All(players, p => Assert.Equal(["entered 4"], p.Events));
        Assert.True(dee.Client.CurrentRoom.GetPlayer(1)!.IsMasterClient);
        Assert.True(dee.Client.LocalPlayer!.IsLocal);
    }

    [Fact]
    public void The_lowest_active_actor_takes_over_as_master_and_everyone_is_told()
    {
        var players = _net.Room("r", "Ann", "Bo", "Cy");

        players[0].Client.LeaveRoom();
        _net.Settle();

        Assert.Equal(["left room"], players[0].Events);
        // The departure is announced before the new master, so a client does not hear of a new
        // master while the old one still seems present. Of the remaining actors 2 and 3, the lower
        // takes over.
        Assert.Equal(["left 1", "master 2"], players[1].Events);
        Assert.Equal(["left 1", "master 2"], players[2].Events);
        Assert.True(players[1].Client.IsMasterClient);
        Assert.Equal(2, players[2].Client.CurrentRoom!.MasterClientActor);
    }

    [Fact]
    public void Leaving_as_inactive_is_announced_as_such_and_a_room_without_players_is_gone()
    {
        var players = _net.Room("r", "Ann", "Bo");

        players[1].Client.LeaveRoom(becomeInactive: true);
        _net.Settle();
        Assert.Equal(["left 2 inactive"], players[0].Events);

        // Bo is still on record as inactive, yet the room closes when Ann leaves: inactive members
        // do not keep a room open.
        players[0].Client.LeaveRoom();
        _net.Settle();
        Assert.Equal(0, _net.Server.RoomCount);
        Assert.Contains(_net.Log.Infos, l => l.Contains("room 'r' closed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_whose_connection_drops_leaves_the_room()
    {
        var players = _net.Room("r", "Ann", "Bo");

        players[0].Client.Disconnect();
        _net.Settle();

        // The client that disconnects gets its own room exit first and then the disconnect. The
        // others see the same events as for an ordinary leave.
        Assert.Equal(["left room", "disconnected ClientDisconnect"], players[0].Events);
        Assert.Equal(["left 1", "master 2"], players[1].Events);
    }

    [Fact]
    public void A_burst_of_400_players_fills_exactly_100_rooms_of_4()
    {
        var options = new RoomOptions { MaxPlayers = 4 };
        // Everyone is connected before the first request goes out, and nothing is settled in
        // between, so the 400 requests reach the server as one burst.
        var players = Enumerable.Range(0, 400).Select(i => _net.Connect($"p{i}")).ToList();

        foreach (var player in players)
        {
            Assert.True(player.Client.JoinRandomOrCreateRoom(options));
        }

        _net.Settle();

        Assert.All(players, p => Assert.Equal(ClientState.InRoom, p.Client.State));
        var rooms = _net.Server.GetRooms();
        // 400 players at 4 per room make 100 rooms only if each room is filled before another is
        // opened. The server's list and the clients' own view are both checked.
        Assert.Equal(100, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(4, r.PlayerCount));
        Assert.All(players.GroupBy(p => p.Client.CurrentRoom!.Name), g => Assert.Equal(4, g.Count()));
        // Each room must have exactly one player who was told of creating it; the others joined
        // it.
        Assert.Equal(100, players.Count(p => p.Events.Contains($"created {p.Client.CurrentRoom!.Name}")));
    }
}

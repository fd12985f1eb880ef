/*
 * Checks how the NetworkManager hands out teams, spawn points and colours in a room. The game
 * client creates the room and acts as its master, and the results are mostly read through the
 * peers, so delivery over the network is tested along with the assignment. The colour tests follow
 * the table that the creator shares as a room property and a joining client takes over, and check
 * that the interface colours still belong to the same team colours.
 */
using Floodrun.Engine;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Matchmaking;

public sealed class TeamTests : IDisposable
{
    /// <summary>
    /// The team colours in their unshuffled order. A position in this array also serves as an index
    /// into uiTeamColors, so the order matters as much as the values.
    /// </summary>
    private static readonly Color[] Editor = [Hex("#E53935"), Hex("#00ACC1"), Hex("#FDD835"), Hex("#5E35B1")];

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>The game client creates a public room big enough not to start, then the peers join in order.</summary>
    private List<NetClient> RoomWith(int perTeam, params string[] peers)
    {
        _world.StartToMainMenu();
        // Both settings come before JoinGame, because the creator's own join already assigns a
        // team.
        _world.Manager.playersPerTeam = perTeam;
        _world.Manager.desiredRoomPlayers = 8;
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        // The spread runs JoinPeer at once and in order, so actor order is the game client
        // followed by the names as passed.
        return [.. peers.Select(_world.JoinPeer)];
    }

    /// <summary>"teams / spawn points" of the room's players, in actor order, as one peer sees them.</summary>
    private static string Seen(NetClient viewer) =>
        string.Join(",", viewer.CurrentRoom!.PlayerList.Select(GameWorld.Team)) + " / "
        + string.Join(",", viewer.CurrentRoom!.PlayerList.Select(GameWorld.SpawnPoint));

    /// <summary>
    /// The team is the player's place divided by the team size, rounded down: with two per team,
    /// place 4 gets 4 / 2 = team 2. Team numbers do not stop at the four colours, so with one per
    /// team the fifth player gets team 4.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 0, 1, 1, 2 })]
    [InlineData(3, new[] { 0, 0, 0, 1, 1 })]
    [InlineData(1, new[] { 0, 1, 2, 3, 4 })]
    public void The_master_client_gives_consecutive_players_a_team_and_each_its_place_as_spawn_point(int perTeam, int[] teams)
    {
        var peers = RoomWith(perTeam, "B", "C", "D", "E");

        foreach (var viewer in peers)
        {
            Assert.Equal(string.Join(",", teams) + " / 0,1,2,3,4", Seen(viewer));
        }

        Assert.Equal(0, _world.Manager.MyTeam());
        Assert.Equal(teams[4], _world.Manager.GetPlayersTeam(_world.Client.CurrentRoom!.PlayerList[4]));
        // The number in the message is the place counted from 0, not the actor number: with two
        // per team "player 4" gets team 2, whereas the fourth player is on team 1.
        Assert.Contains("NetworkManager (NetworkManager) - Set team for player 4 to team " + teams[4] + " Result - True",
            _world.Log.Infos);
    }

    [Fact]
    public void The_creator_alone_gets_team_0_and_spawn_point_0_from_its_own_join()
    {
        RoomWith(2);
        // No peer joins here, so the assignment must come from the creator's own join; the frames
        // give it time to come back from the server.
        _world.Frames(3);

        Assert.Equal(0, _world.Manager.MyTeam());
        Assert.Equal(0, GameWorld.SpawnPoint(_world.Client.LocalPlayer!));
    }

    [Fact]
    public void When_a_player_leaves_the_next_arrival_moves_the_players_behind_the_gap_forward()
    {
        var peers = RoomWith(2, "B", "C", "D");
        Assert.Equal("0,0,1,1 / 0,1,2,3", Seen(peers[1]));

        // B leaves from place 1, and C, who stays, is the viewer. The others keep their values
        // until E arrives; then C moves to place 1 and team 0, D to place 2 and E takes place 3.
        peers[0].LeaveRoom();
        _world.Frames(5);
        // nothing is assigned again on a leave
        Assert.Equal("0,1,1 / 0,2,3", Seen(peers[1]));

        _world.JoinPeer("E");
        Assert.Equal("0,0,1,1 / 0,1,2,3", Seen(peers[1]));
    }

    [Fact]
    public void Team_queries_answer_minus_one_without_a_room_or_an_assignment_and_colours_fall_back_to_the_first()
    {
        _world.StartToMainMenu();
        var manager = _world.Manager;
        manager.shuffleTeamColorsOnStart = false;

        Assert.Equal(-1, manager.MyTeam());
        // Both 4, one past the last colour, and -1, the answer for no team, fall back to index 0,
        // while 3 is still a valid index.
        Assert.Equal(manager.teamColors[0], manager.GetPlayerTeamColor(4));
        Assert.Equal(manager.teamColors[0], manager.GetPlayerTeamColor(-1));
        Assert.Equal(manager.teamColors[3], manager.GetPlayerTeamColor(3));
    }

    [Fact]
    public void The_creator_shares_its_shuffled_colours_and_each_interface_colour_stays_with_its_team_colour()
    {
        RoomWith(2);
        var manager = _world.Manager;

        var shared = Assert.IsType<NetColor[]>(_world.Client.CurrentRoom!.Properties[NetworkManager.K_TeamColorsKey]);
        Assert.Equal(manager.teamColors, shared.Select(c => new Color(c.R, c.G, c.B, c.A)));
        Assert.NotEqual(Editor, manager.teamColors);
        // Sorting both lists shows that the shuffle neither lost nor repeated a colour, whatever
        // order it produced.
        Assert.Equal(Editor.Select(c => c.ToHex()).Order(), manager.teamColors.Select(c => c.ToHex()).Order());
        for (var team = 0; team < 4; team++)
        {
            // If team 0 now wears Editor[2], its interface colour must be uiTeamColors[2]: the
            // lookup follows the colour, not the team number.
            var editorIndex = Array.IndexOf(Editor, manager.teamColors[team]);
            Assert.Equal(manager.uiTeamColors[editorIndex], UiColourOfTeam(team));
        }
    }

    [Fact]
    public void A_joining_client_takes_the_rooms_colour_table()
    {
        // The order 2, 0, 3, 1 leaves no colour in its Editor position, so each entry shows
        // whether the room's table was taken.
        NetColor[] table = [.. new[] { Editor[2], Editor[0], Editor[3], Editor[1] }.Select(c => new NetColor(c.R, c.G, c.B, c.A))];
        var host = _world.Peer("Host");
        // The host's room carries the properties of a public room, so that JoinGame enters it
        // instead of creating one.
        var properties = GameWorld.PublicRoomProperties();
        properties[NetworkManager.K_TeamColorsKey] = table;
        host.CreateRoom(null, new RoomOptions { CustomProperties = properties });
        _world.StartToMainMenu();

        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);

        var manager = _world.Manager;
        Assert.Equal([Editor[2], Editor[0], Editor[3], Editor[1]], manager.teamColors);
        // Team 0 wears Editor[2] and team 3 wears Editor[1], hence the interface colours 2 and 1.
        Assert.Equal(manager.uiTeamColors[2], UiColourOfTeam(0));
        Assert.Equal(manager.uiTeamColors[1], UiColourOfTeam(3));
    }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    /// <summary>The interface colour the manager gives a player of <paramref name="team"/> (the local player, re-teamed).</summary>
    private Color UiColourOfTeam(int team)
    {
        var local = _world.Client.LocalPlayer!;
        var before = local.Properties.GetValueOrDefault("_pt");
        // The team is written straight into the local player's table for one lookup. The finally
        // block puts the old value back even if the lookup throws, so the next check starts from
        // the same state.
        local.Properties["_pt"] = team;
        try
        {
            return _world.Manager.GetPlayerUIColor(local);
        }
        finally
        {
            local.Properties["_pt"] = before;
        }
    }
}

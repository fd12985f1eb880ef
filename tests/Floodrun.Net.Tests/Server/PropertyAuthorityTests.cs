/*
 * Checks who may write player and room properties in a room of three, where Ann creates the room
 * and is its master, and Bo and Cy join as actors 2 and 3. Requests go out through a real client,
 * whose return value is the local check, or as raw bytes from a fourth peer, which puts the
 * server's own check to the test. Results show after Settle, in the probes' event lines and the
 * clients' copies of the room. xUnit builds a new instance per test case, so actor numbers start
 * afresh.
 */
using Floodrun.Net.Protocol;
using Floodrun.Net.Tests.Support;

namespace Floodrun.Net.Tests.Server;

public sealed class PropertyAuthorityTests : IDisposable
{
    private readonly ServerFixture _net = new();

    /// <summary>
    /// Part of the test, not just cleanup: the fixture fails the case here if the log holds a
    /// warning nobody took.
    /// </summary>
    public void Dispose() => _net.Dispose();
    private readonly List<Probe> _players;

    public PropertyAuthorityTests()
    {
        _players = _net.Room("r", "Ann", "Bo", "Cy");
    }

    private Probe Master => _players[0];

    private Probe Bo => _players[1];

    [Fact]
    public void A_player_changes_its_own_properties_and_every_player_hears_it()
    {
        Assert.True(Bo.Client.SetPlayerProperties(2, new NetPropertyTable { ["ready"] = true }));
        _net.Settle();

        Assert.All(_players, p => Assert.Equal(["player 2 props ready=True"], p.Events));
        Assert.All(_players, p => Assert.Equal(true, p.Client.CurrentRoom!.GetPlayer(2)!.Properties["ready"]));
    }

    [Fact]
    public void The_master_client_assigns_teams_to_every_player()
    {
        foreach (var actor in new[] { 1, 2, 3 })
        {
            // Integer division pairs the actors: 1 and 2 give team 0, 3 gives team 1, hence the
            // [0, 0, 1] expected below.
            Assert.True(Master.Client.SetPlayerProperties(actor, new NetPropertyTable { ["_pt"] = (actor - 1) / 2, ["spawnPoint"] = actor - 1 }));
        }

        _net.Settle();

        Assert.All(_players, p => Assert.Equal(
            [0, 0, 1], p.Client.CurrentRoom!.PlayerList.Select(q => (int)q.Properties["_pt"]!)));
    }

    [Fact]
    public void A_client_that_is_not_master_cannot_write_another_players_properties()
    {
        Assert.False(Bo.Client.SetPlayerProperties(3, new NetPropertyTable { ["x"] = 1 }));

        // The local check aside, the server refuses it too: the same request sent as raw bytes.
        var forger = JoinRaw();
        forger.Send(RawPeer.Message(MessageType.SetPlayerProperties, w =>
        {
            // The target is actor 1, the master; the raw peer itself joined as actor 4.
            w.WriteInt32(1);
            w.WriteTable(new NetPropertyTable { ["_pt"] = 5 });
        }));
        _net.Settle();

        Assert.Single(forger.OfType(MessageType.OperationFailed), p => ReadFailure(p) == (MessageType.SetPlayerProperties, ReturnCode.NotAllowed));
        Assert.False(Master.Client.LocalPlayer!.Properties.ContainsKey("_pt"));
        Assert.Empty(Master.Matching("player"));
    }

    [Theory]
    [InlineData("_pt")]
    [InlineData("spawnPoint")]
    public void Master_only_keys_are_refused_even_on_the_players_own_properties(string key)
    {
        // True only means the client let the request go; the refusal comes back from the server.
        // The second key, free to set by itself, shows that one forbidden key sinks the whole
        // table.
        Assert.True(Bo.Client.SetPlayerProperties(2, new NetPropertyTable { [key] = 0, ["other"] = 1 }));
        _net.Settle();

        Assert.Equal([$"refused SetPlayerProperties NotAllowed"], Bo.Events);
        Assert.Empty(Master.Events);
        Assert.Empty(Bo.Client.LocalPlayer!.Properties);
        // Taking the warning checks its text and also empties it from the log, which would
        // otherwise fail the test on dispose.
        Assert.Single(_net.Log.TakeWarnings(), w => w.Contains($"only the master client sets '{key}'", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_master_client_changes_the_room_after_creation()
    {
        Assert.False(Bo.Client.SetRoomProperties(new NetPropertyTable { ["countdown"] = 1 }));
        Assert.False(Bo.Client.SetRoomOpen(false));
        Assert.True(Master.Client.SetRoomProperties(new NetPropertyTable { ["countdown"] = 9 }));
        Assert.True(Master.Client.SetRoomOpen(false));
        Assert.True(Master.Client.SetRoomVisible(false));
        _net.Settle();

        Assert.All(_players, p => Assert.Equal(["room props countdown=9"], p.Events));
        // Open and visible changes leave no event line, so they are read from the room itself;
        // both must be false on all three clients.
        Assert.All(_players, p => Assert.False(p.Client.CurrentRoom!.IsOpen || p.Client.CurrentRoom.IsVisible));
    }

    [Fact]
    public void A_room_property_set_to_null_is_removed()
    {
        Master.Client.SetRoomProperties(new NetPropertyTable { ["a"] = 1, ["b"] = 2 });
        Master.Client.SetRoomProperties(new NetPropertyTable { ["a"] = null });
        _net.Settle();

        Assert.Equal(["b"], Bo.Client.CurrentRoom!.Properties.Keys);
    }

    [Fact]
    public void Raw_room_property_writes_from_a_player_that_is_not_master_are_refused()
    {
        var forger = JoinRaw();
        forger.Send(RawPeer.Message(MessageType.SetRoomProperties, w => w.WriteTable(new NetPropertyTable { ["countdown"] = 0 })));
        forger.Send(RawPeer.Message(MessageType.SetRoomOpen, w => w.WriteBool(false)));
        _net.Settle();

        Assert.Equal(
            [(MessageType.SetRoomProperties, ReturnCode.NotAllowed), (MessageType.SetRoomOpen, ReturnCode.NotAllowed)],
            forger.OfType(MessageType.OperationFailed).Select(ReadFailure));
        Assert.True(Master.Client.CurrentRoom!.IsOpen);
        Assert.Empty(Master.Matching("room props"));
    }

    private RawPeer JoinRaw()
    {
        var raw = _net.Raw();
        raw.Send(RawPeer.Message(MessageType.JoinRoom, w => w.WriteString("r")));
        _net.Settle();
        Assert.Single(raw.OfType(MessageType.JoinedRoom));
        // The raw peer's arrival wrote an "entered" line to the probes; clearing it leaves only
        // what the forged packets cause.
        foreach (var p in _players)
        {
            p.Clear();
        }

        return raw;
    }

    internal static (MessageType, ReturnCode) ReadFailure(byte[] packet)
    {
        // Byte 0 is the message type that OfType already matched, so reading starts at 1: one byte
        // for the refused operation, then its 16-bit return code.
        var reader = new PacketReader(packet.AsSpan(1));
        return ((MessageType)reader.ReadByte(), (ReturnCode)reader.ReadInt16());
    }
}

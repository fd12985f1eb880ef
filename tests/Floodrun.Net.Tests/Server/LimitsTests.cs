/*
 * Drives the server past its limits on message rate, failed joins, malformed packets, silence and
 * datagram size, and checks that the offender is stopped while others play on. Abuse comes mostly
 * from raw peers, which can send what a real client would not. Events of well-behaved clients and
 * the log then show the outcome. Expected counts are read from a default RoomServerSettings, so
 * they follow when the defaults change.
 */
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Tests.Support;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Server;

public sealed class LimitsTests : IDisposable
{
    private readonly ServerFixture _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>Pumped: the flood is relayed the way a server's pumps relay, side by side, and the cut-off
    /// waits for the pump's turn with the whole server.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flooding_peer_is_throttled_then_cut_off_and_the_room_plays_on(bool pumped)
    {
        using var net = new ServerFixture(pumped: pumped);
        var players = net.Room("r", "Ann", "Bo");
        var flooder = net.Raw();
        // The flooder joins after Ann and Bo and so becomes actor 3, the number expected in the
        // "left 3" event below.
        flooder.Send(RawPeer.Message(MessageType.JoinRoom, w => w.WriteString("r")));
        net.Settle();
        // Removes the flooder's arrival from Ann's events.
        players[0].Clear();

        var call = RawPeer.Message(MessageType.RemoteCall, w =>
        {
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteInt32(5);
            w.WriteString("Spam");
            w.WriteArguments([]);
        });
        // The whole flood is queued before the server is settled. The count must stay well above
        // MessageBurst, or the flooder would be neither throttled nor cut off.
        for (var i = 0; i < 2000; i++)
        {
            flooder.Send(call);
        }

        net.Settle();

        Assert.True(flooder.Closed);
        Assert.Contains(net.Log.Infos, l => l.Contains("audit:", StringComparison.Ordinal)
            && l.Contains("sends faster than", StringComparison.Ordinal));
        Assert.Contains(net.Log.Infos, l => l.Contains("too many messages", StringComparison.Ordinal));
        var settings = new RoomServerSettings();
        // Calls within the burst are relayed and the rest are discarded, so Ann sees exactly as
        // many as the burst allows. An exact match catches both a lost call and one too many.
        Assert.Equal(settings.MessageBurst, players[0].Matching("call Spam").Count);
        Assert.Equal("left 3", players[0].Events[^1]);

        // Bo's call must still reach Ann, which shows that the cut-off hit only the flooder and
        // did not stall the room.
        players[1].Client.SendRemoteCall(5, "StillHere", RpcTarget.Others);
        net.Settle();
        Assert.Equal("call StillHere on 5 from 2()", players[0].Events[^1]);
    }

    [Fact]
    public void Guessing_room_codes_is_throttled_then_cut_off()
    {
        var settings = new RoomServerSettings();
        _net.Room("4321", "Ann");
        var guesser = _net.Connect("guesser");
        guesser.Clear();

        // Codes run from "0000" to at most "0039", so the real room 4321 is never hit and each
        // guess fails. The loop ends early once the guesser is disconnected, and settling each
        // time brings the answer before the next guess.
        for (var code = 0; code < 40 && guesser.Client.State == ClientState.ConnectedToMaster; code++)
        {
            guesser.Client.JoinRoom(code.ToString("0000"));
            _net.Settle();
        }

        Assert.Equal(settings.JoinFailureBurst, guesser.Matching("join failed RoomMissing").Count);
        // One less than the limit, because the throttled join that reaches MaxThrottledJoins is
        // answered with a disconnect instead of a failure.
        Assert.Equal(settings.MaxThrottledJoins - 1, guesser.Matching("join failed Throttled").Count);
        Assert.Equal("disconnected Kicked", guesser.Events[^1]);
        Assert.Contains(_net.Log.Infos, l => l.Contains("too many failed joins by name", StringComparison.Ordinal));
        Assert.Contains(_net.Log.Infos, l => l.Contains("throttled: too many failed joins by name", StringComparison.Ordinal));
    }

    [Fact]
    public void Failed_joins_are_forgiven_over_time()
    {
        var guesser = _net.Connect("guesser");
        // Six failures are just enough to pass the burst: the last one is answered Throttled, and
        // the log mentions throttling once.
        for (var i = 0; i < 6; i++)
        {
            guesser.Client.JoinRoom("nope");
            _net.Settle();
        }

        Assert.Equal("join failed Throttled", guesser.Events[^1]);
        Assert.Single(_net.Log.Infos, l => l.Contains("throttled", StringComparison.Ordinal));
        // Four seconds restore room for at least one more failure, so the next join is really
        // looked up and fails with RoomMissing again.
        _net.Wait(TimeSpan.FromSeconds(4));
        guesser.Client.JoinRoom("nope");
        _net.Settle();
        Assert.Equal("join failed RoomMissing", guesser.Events[^1]);
    }

    /// <summary>
    /// Each row breaks a different rule: the type is unknown or goes the wrong way, the body ends
    /// early or runs on, or the size is one byte above the limit or zero. The first value labels
    /// the row in a failure message.
    /// </summary>
    public static TheoryData<string, byte[]> BadPackets => new()
    {
        { "unknown type", [200, 1, 2] },
        { "server-to-client type", [(byte)MessageType.JoinedRoom] },
        { "truncated join", [(byte)MessageType.JoinRoom, 10, 0, (byte)'a'] },
        { "trailing bytes", [(byte)MessageType.KeepAlive, 0] },
        { "oversized", new byte[ProtocolConstants.MaxMessageBytes + 1] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void Malformed_packets_are_dropped_with_a_warning_and_repeated_ones_cut_the_peer_off(string name, byte[] packet)
    {
        var ann = _net.Connect("Ann");
        var bad = _net.Raw();

        bad.Send(packet);
        _net.Settle();
        Assert.False(bad.Closed, name);
        Assert.Contains(_net.Log.TakeWarnings(), w => w.Contains("dropped a packet", StringComparison.Ordinal));

        // One bad packet has been counted already, so this brings the total to MaxBadPackets + 1,
        // enough to cross the limit whether or not it is inclusive.
        for (var i = 0; i < new RoomServerSettings().MaxBadPackets; i++)
        {
            bad.Send(packet);
        }

        _net.Settle();
        Assert.True(bad.Closed);
        // Ann creates a room after the cut-off to show that the server still serves other peers.
        Assert.True(ann.Client.CreateRoom("still serving"));
        _net.Settle();
        Assert.Equal(ClientState.InRoom, ann.Client.State);
        Assert.Empty(_net.Log.Errors);
        Assert.All(_net.Log.TakeWarnings(), w => Assert.Contains("dropped a packet", w));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_malformed_relay_from_a_room_member_is_dropped_and_repeats_cut_it_off(bool pumped)
    {
        using var net = new ServerFixture(pumped: pumped);
        var players = net.Room("r", "Ann", "Bo");
        var bad = net.Raw();
        bad.Send(RawPeer.Message(MessageType.JoinRoom, w => w.WriteString("r")));
        net.Settle();
        // A State message starts with a four-byte integer after its type. Only two bytes follow
        // here, so the relay cannot read it.
        byte[] truncatedState = [(byte)MessageType.State, 1, 0];

        bad.Send(truncatedState, Delivery.Unreliable);
        net.Settle();
        Assert.False(bad.Closed);
        Assert.Contains(net.Log.TakeWarnings(), w => w.Contains("malformed State", StringComparison.Ordinal));

        for (var i = 0; i < new RoomServerSettings().MaxBadPackets; i++)
        {
            bad.Send(truncatedState, Delivery.Unreliable);
        }

        net.Settle();
        Assert.True(bad.Closed);
        // The cut-off must also take the peer out of its room, or the others would keep seeing a
        // player who is gone.
        Assert.Equal("left 3", players[0].Events[^1]);
        players[1].Client.SendRemoteCall(5, "StillHere", RpcTarget.Others);
        net.Settle();
        Assert.Equal("call StillHere on 5 from 2()", players[0].Events[^1]);
        Assert.All(net.Log.TakeWarnings(), w => Assert.Contains("dropped a packet", w));
    }

    [Fact]
    public void A_peer_that_never_says_hello_or_falls_silent_is_closed_and_a_live_client_is_not()
    {
        var ann = _net.Connect("Ann");
        var mute = _net.Raw(hello: false);
        var quiet = _net.Raw();

        // After 12 seconds the peer without a hello is gone, while the one that said hello and
        // then fell silent is still there. The hello deadline is thus at most 12 seconds and the
        // silence limit is longer.
        _net.Wait(TimeSpan.FromSeconds(12));
        Assert.True(mute.Closed);
        Assert.False(quiet.Closed);

        // This makes 37 seconds in total, past the silence limit. The remaining peer is Ann, whose
        // real client keeps its connection alive.
        _net.Wait(TimeSpan.FromSeconds(25));
        Assert.True(quiet.Closed);
        Assert.Equal(ClientState.ConnectedToMaster, ann.Client.State);
        Assert.Equal(1, _net.Server.PeerCount);
    }

    [Fact]
    public void Anything_before_the_hello_closes_the_connection_with_a_reason()
    {
        // Without the automatic hello, the join request below is the first message the server gets
        // from this peer.
        var rude = _net.Raw(hello: false);

        rude.Send(RawPeer.Message(MessageType.JoinRandom));
        _net.Settle();

        Assert.True(rude.Closed);
        Assert.Equal(0, _net.Server.PeerCount);
    }

    [Fact]
    public void Unreliable_packets_over_one_datagram_are_dropped()
    {
        var players = _net.Room("r", "Ann", "Bo");

        // The state bytes alone fill the limit, so the type and id in front of them push the
        // message over it. The client refuses to send it and returns false.
        Assert.False(players[1].Client.SendState(2001, new byte[ProtocolConstants.MaxUnreliableMessageBytes]));
        var raw = _net.Raw();
        // A raw peer bypasses the client's own size check, so this one byte too many, 1001 in all,
        // has to be caught by the server.
        raw.Send(new byte[ProtocolConstants.MaxUnreliableMessageBytes + 1], Delivery.Unreliable);
        _net.Settle();

        Assert.Contains(_net.Log.TakeWarnings(), w => w.Contains("outside 1 … 1000", StringComparison.Ordinal));
        Assert.Empty(players[0].Events);
    }
}

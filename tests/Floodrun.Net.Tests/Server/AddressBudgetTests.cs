/*
 * Checks the limits a room server keeps per source address for failed joins, room creation,
 * connections and messages, and also the byte rate of a single sender. Tests open many raw
 * connections from one address, send prepared packets, call Settle so the server handles them, and
 * count the replies or the calls that reached other players. Failures and Code decode the
 * refusals. Expected counts are taken from the settings, so they follow a changed default.
 */
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Server;
using Floodrun.Net.Tests.Support;

namespace Floodrun.Net.Tests.Server;

/// <summary>Budgets that follow the source address, so a fresh connection does not start a fresh budget.</summary>
public sealed class AddressBudgetTests : IDisposable
{
    private const string Attacker = "127.0.66.6";

    /// <summary>
    /// Supplies the expected numbers, so _net has to run with these same defaults.
    /// </summary>
    private static readonly RoomServerSettings Settings = new();

    private readonly ServerFixture _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void A_code_sweep_over_fresh_connections_from_one_address_is_throttled_and_another_address_is_not()
    {
        _net.Room("4321", "Ann");
        var missing = 0;
        var throttled = 0;
        for (var connection = 0; connection < 10; connection++)
        {
            var guesser = _net.Raw(address: Attacker);
            for (var guess = 0; guess < 5; guess++)
            {
                // Connection 3 with guess 4 asks for "3004". None of the 50 codes is 4321, so each
                // attempt must fail.
                guesser.Send(new PacketWriter().Write(new JoinRoomMessage($"{connection}{guess:000}")));
            }

            _net.Settle();
            missing += Failures(guesser, ReturnCode.RoomMissing);
            throttled += Failures(guesser, ReturnCode.Throttled);
        }

        // Ten connections share one burst; the remaining guesses out of 50 are throttled. The
        // exact count holds as long as no refill falls within the loop.
        Assert.Equal(Settings.AddressJoinFailureBurst, missing);
        Assert.Equal(50 - Settings.AddressJoinFailureBurst, throttled);
        // The wording of the audit line is checked too, so changing the log text breaks this test.
        Assert.Contains(_net.Log.Lines, l => l.StartsWith("audit: peer", StringComparison.Ordinal)
            && l.Contains($"from {Attacker} user", StringComparison.Ordinal)
            && l.Contains("too many failed joins", StringComparison.Ordinal));

        var friend = _net.Connect("Friend", address: "127.0.7.7");
        friend.Client.JoinRoom("4321");
        _net.Settle();
        // Ann is actor 1, so the friend joins as 2 while the other address is still throttled.
        Assert.Equal("joined 4321 as 2", friend.Events[^1]);
    }

    [Fact]
    public void Creating_by_name_counts_as_a_guess_and_creates_per_address_are_bounded()
    {
        _net.Room("4321", "Ann");
        var results = new List<ReturnCode>();
        for (var connection = 0; connection < 5; connection++)
        {
            var maker = _net.Raw(address: Attacker);
            for (var i = 0; i < 6; i++)
            {
                // A taken name reveals that the room exists, just as a join would, so these 30
                // attempts draw on the failed-join burst.
                maker.Send(new PacketWriter().Write(new CreateRoomMessage("4321", new RoomOptions())));
            }

            _net.Settle();
            results.AddRange(maker.OfType(MessageType.OperationFailed).Select(Code));
        }

        Assert.Equal(Settings.AddressJoinFailureBurst, results.Count(c => c == ReturnCode.RoomNameTaken));
        Assert.Equal(30 - Settings.AddressJoinFailureBurst, results.Count(c => c == ReturnCode.Throttled));

        // A fresh server is needed because this address has already used up budget on _net.
        using var net = new ServerFixture();
        var rooms = 0;
        for (var i = 0; i < Settings.AddressCreateBurst + 5; i++)
        {
            var maker = net.Raw(address: Attacker);
            // Hidden rooms are not offered to random joins, so each request has to create its own
            // room and each JoinedRoom reply counts one creation.
            maker.Send(new PacketWriter().Write(new JoinRandomOrCreateMessage(new RoomOptions { IsVisible = false })));
            net.Settle();
            rooms += maker.OfType(MessageType.JoinedRoom).Count();
        }

        Assert.Equal(Settings.AddressCreateBurst, rooms);
    }

    [Fact]
    public void One_address_holds_a_bounded_number_of_connections_and_opens_them_at_a_bounded_rate()
    {
        using var held = new ServerFixture(new RoomServerSettings { MaxConnectionsPerAddress = 3 });
        // ToList opens the connections once and in order; a lazy query would open new ones every
        // time it was enumerated.
        var first = Enumerable.Range(0, 4).Select(_ => held.Raw(address: Attacker)).ToList();
        Assert.Equal([false, false, false, true], first.Select(p => p.Closed));
        Assert.Equal("more than 3 connections from one address", first[3].ClosedWith!.Message);
        Assert.False(held.Raw(address: "127.0.9.9").Closed);

        using var paced = new ServerFixture(new RoomServerSettings { AddressConnectBurst = 3 });
        var opened = Enumerable.Range(0, 4).Select(_ => paced.Raw(address: Attacker)).ToList();
        Assert.Equal([false, false, false, true], opened.Select(p => p.Closed));
        Assert.Equal("too many new connections from this address", opened[3].ClosedWith!.Message);
        // One second refills enough for at least one more connection.
        paced.Wait(TimeSpan.FromSeconds(1));
        Assert.False(paced.Raw(address: Attacker).Closed);
    }

    [Fact]
    public void A_flooder_on_fresh_connections_gets_the_address_budget_through_and_is_then_kept_away()
    {
        var players = _net.Room("r", "Ann", "Bo");
        var call = new PacketWriter().Write(new RemoteCallMessage(RpcTarget.Others, 5, "Spam", [])).ToArray();
        var flooders = 0;
        for (var connection = 0; connection < 12; connection++)
        {
            var flooder = _net.Raw(address: Attacker);
            if (flooder.Closed)
            {
                break;
            }

            flooders++;
            flooder.Send(new PacketWriter().Write(new JoinRoomMessage("r")));
            // The join has already used one message, so the calls stop exactly at the connection's
            // own burst and any loss comes from the address budget.
            for (var i = 0; i < Settings.MessageBurst - 1; i++)
            {
                flooder.Send(call);
            }

            _net.Settle();
        }

        var spam = players[0].Matching("call Spam").Count;
        // well under the 12 × 399 that fresh per-connection budgets let through
        Assert.InRange(spam, 1, Settings.AddressMessageBurst + Settings.AddressMessagesPerSecond);
        // One connection is not enough to be cut off, yet the server must refuse the address
        // before the twelfth.
        Assert.InRange(flooders, 2, 11);
        Assert.Contains(_net.Log.Infos, l => l.Contains("audit: cutting off", StringComparison.Ordinal));
        Assert.True(_net.Raw(address: Attacker).Closed);

        // The extra second puts the next attempt clearly past the cool-off.
        _net.Wait(Settings.CutOffCoolOff + TimeSpan.FromSeconds(1));
        Assert.False(_net.Raw(address: Attacker).Closed);
    }

    [Fact]
    public void A_sender_of_large_messages_is_held_to_its_byte_rate()
    {
        var players = _net.Room("r", "Ann", "Bo");
        // This packet is never sent; its length turns the number of received calls into bytes.
        var big = new PacketWriter()
            .Write(new RemoteCallMessage(RpcTarget.Others, 5, "Big", [new byte[8000]]))
            .ToArray();

        for (var second = 0; second < 3; second++)
        {
            // Offers 190 × 8000 bytes, about 1.5 MB, in each of three seconds.
            for (var i = 0; i < 190; i++)
            {
                players[1].Client.SendRemoteCall(5, "Big", RpcTarget.Others, new byte[8000]);
            }

            _net.Frames(1, seconds: 1);
        }

        _net.Settle();
        var received = players[0].Matching("call Big").Count * big.Length;
        // The ceiling is the initial burst plus three seconds of refill; the lower bound of 1
        // shows that the sender is slowed, not silenced.
        Assert.InRange(received, 1, Settings.ByteBurst + (3 * Settings.BytesPerSecond));
    }

    /// <summary>
    /// Filters by type first, because Code reads any packet it gets as an OperationFailedMessage.
    /// </summary>
    private static int Failures(RawPeer peer, ReturnCode code) =>
        peer.OfType(MessageType.OperationFailed).Count(p => Code(p) == code);

    private static ReturnCode Code(byte[] packet)
    {
        // Starts after the type byte, which ReadMessage does not expect.
        var reader = new PacketReader(packet.AsSpan(1));
        return reader.ReadMessage<OperationFailedMessage>().Code;
    }
}

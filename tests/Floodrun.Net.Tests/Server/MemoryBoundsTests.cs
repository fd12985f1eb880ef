/*
 * Checks that what the server holds for a room or a slow peer stays bounded, and that slots held
 * by inactive players come free again. Two tests open the message rates wide, so that the byte
 * bounds are what stops the traffic. The slot tests cycle a player through leaving as inactive, or
 * let its time to live run out, and then try to join. The last test gives a client an unreadable
 * room description and follows how it backs out.
 */
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Server;
using Floodrun.Net.Tests.Support;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Server;

public sealed class MemoryBoundsTests
{
    /// <summary>Rates wide open, so the bounds below are what holds.</summary>
    private static readonly RoomServerSettings Open = new()
    {
        MessageBurst = 100_000,
        ByteBurst = int.MaxValue,
        AddressMessageBurst = 100_000,
        AddressByteBurst = int.MaxValue,
    };

    [Fact]
    public void A_room_keeps_at_most_its_byte_bound_of_buffered_calls_and_a_late_joiner_gets_only_that()
    {
        using var net = new ServerFixture(Open with { MaxBufferedBytesPerRoom = 100_000 });
        var ann = net.Room("r", "Ann")[0];
        // 40 calls of 7000 bytes make 280,000 bytes, well over the 100,000 that the room may keep.
        for (var i = 0; i < 40; i++)
        {
            ann.Client.SendRemoteCall(5, "Keep", RpcTarget.AllBuffered, new byte[7000]);
        }

        net.Settle();
        var late = net.Raw();
        late.Send(new PacketWriter().Write(new JoinRoomMessage("r")));
        net.Settle();

        var replayed = late.OfType(MessageType.RemoteCallEvent).ToList();
        // 14 calls carry 98,000 bytes; a fifteenth would bring them to 105,000 and break the
        // bound. The length check below includes each packet's overhead, which has to fit in the
        // remaining 2,000 bytes.
        Assert.Equal(14, replayed.Count);
        Assert.InRange(replayed.Sum(p => p.Length), 90_000, 100_000);
        Assert.Contains(net.Log.TakeWarnings(), l => l.Contains("relaying without keeping", StringComparison.Ordinal));
        // A call that is no longer kept is still relayed, so Ann, whom AllBuffered includes, sees
        // all 40.
        Assert.Equal(40, ann.Matching("call Keep").Count);
    }

    [Fact]
    public void A_peer_that_stops_reading_in_a_busy_room_is_cut_off_and_the_room_goes_on()
    {
        using var net = new ServerFixture(Open with { MaxQueuedBytesPerPeer = 200_000 });
        var players = net.Room("r", "Ann", "Bo");
        var sleeper = net.Raw();
        sleeper.Send(new PacketWriter().Write(new JoinRoomMessage("r")));
        net.Settle();
        // From here on, what the server sends to this peer piles up in its queue.
        sleeper.Reading = false;

        for (var second = 0; second < 6 && !sleeper.Closed; second++)
        {
            // Each round adds at least 100 × 1000 bytes for the sleeper, so its 200,000-byte bound
            // is passed within a few rounds. The one-second frame then moves the clock on.
            for (var i = 0; i < 100; i++)
            {
                players[0].Client.SendRemoteCall(5, "Busy", RpcTarget.Others, new byte[1000]);
            }

            net.Frames(1, seconds: 1);
            sleeper.Reading = second == 5;
        }

        // The peer reads again before its closing message is checked.
        sleeper.Reading = true;
        net.Settle();
        Assert.True(sleeper.Closed);
        Assert.Equal("this client fell too far behind reading", sleeper.ClosedWith?.Message);
        Assert.Contains(net.Log.Infos, l => l.Contains("does not read what it is sent", StringComparison.Ordinal));
        Assert.Equal(2, net.Server.PeerCount);
        Assert.Contains("left 3", players[1].Events);
    }

    [Fact]
    public void Join_and_leave_as_inactive_cycles_free_the_slot_so_the_room_stays_joinable()
    {
        using var net = new ServerFixture();
        net.Room("r", "Ann");
        var cycler = net.Connect("Cycler");
        // If a slot stayed taken after each leave, 50 rounds would pile up members and crowd out
        // the late joiner. The final count of 2 covers just Ann and Late.
        for (var i = 0; i < 50; i++)
        {
            cycler.Client.JoinRoom("r");
            net.Settle();
            cycler.Client.LeaveRoom(becomeInactive: true);
            net.Settle();
        }

        var late = net.Connect("Late");
        late.Client.JoinRoom("r");
        net.Settle();

        Assert.Equal(ClientState.InRoom, late.Client.State);
        Assert.Equal(2, late.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void An_inactive_player_holds_its_slot_for_its_time_to_live_then_it_is_freed()
    {
        using var net = new ServerFixture(new RoomServerSettings { InactiveMemberTtl = TimeSpan.FromSeconds(5) });
        var ann = net.Connect("Ann");
        ann.Client.CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        net.Settle();
        var bo = net.Connect("Bo");
        bo.Client.JoinRoom("r");
        net.Settle();
        bo.Client.LeaveRoom(becomeInactive: true);
        net.Settle();

        var cy = net.Connect("Cy");
        cy.Client.JoinRoom("r");
        net.Settle();
        // Only Ann is active, but Bo's reserved slot still counts towards the limit of 2.
        Assert.Equal("join failed RoomFull", cy.Events[^1]);

        // Six seconds exceed the five-second time to live, so Bo's slot is released and Cy fits
        // in.
        net.Wait(TimeSpan.FromSeconds(6));
        cy.Client.JoinRoom("r");
        net.Settle();
        Assert.Equal(ClientState.InRoom, cy.Client.State);
        Assert.Equal(2, cy.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_client_given_a_room_it_cannot_read_leaves_it_and_says_why_instead_of_waiting()
    {
        using var net = new ServerFixture();
        net.Room("r", "Ann");
        var bo = net.Connect("Bo");
        var message = "";
        bo.Client.JoinRoomFailed += (_, why) => message = why;

        // The join is deliberately not settled, so the client is still waiting when the unreadable
        // JoinedRoom below is handed to it.
        bo.Client.JoinRoom("r");
        ((IClientTransportListener)bo.Client).OnReceive([(byte)MessageType.JoinedRoom, 1, 9, 9], Delivery.Reliable);
        net.Settle();

        Assert.Equal(ClientState.ConnectedToMaster, bo.Client.State);
        Assert.Equal("the room could not be read, so this client left it", message);
        Assert.Contains(net.Log.TakeWarnings(), l => l.Contains("left a room whose description could not be read", StringComparison.Ordinal));
        // The server did admit Bo, so a count of 1 shows that the client really told it to take Bo
        // out again.
        Assert.Equal(1, net.Server.GetRooms().Single().PlayerCount);
    }
}

/*
 * Runs real UDP clients against a multi-shard server and checks who receives which calls and in
 * what order. Each test wires its event handlers before connecting, so rooms form through
 * callbacks while ServiceUntil services the clients in turn. Only when all rooms are full are the
 * recording handlers attached and the traffic sent. The recordings go into plain lists without a
 * lock, so the handlers must not run at the same time as each other. The server is never stepped
 * here; ServerHost runs it.
 */
using System.Net;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Transport;

/// <summary>
/// A server with several socket shards over real loopback UDP. The kernel spreads clients over the shards by
/// address, so a room of eight is all but sure to span several; with one pump per player, every shard's pump
/// relays on its own thread at once. Rooms are made and joined by code, and every member sends a run of numbered
/// calls to the whole room, with player property changes (handled with the server to itself) in between.
/// </summary>
public sealed class ShardedServerTests
{
    private const int Rooms = 3;
    private const int PlayersPerRoom = 8;
    private const int CallsEach = 40;
    /// <summary>
    /// Call 0 and every fourth after it is followed by a property change, so 40 calls bring 10
    /// changes.
    /// </summary>
    private const int CallsPerPropertyChange = 4;

    /// <summary>
    /// The last value is players per pump: 1 gives each player a pump, while 1000 is far above the
    /// 24 players of this test.
    /// </summary>
    [Theory]
    [InlineData(ServerLoopMode.Ticked, 1)]
    [InlineData(ServerLoopMode.Ticked, 1000)]
    [InlineData(ServerLoopMode.Threaded, 1000)]
    public void Rooms_made_and_joined_by_code_across_shards_relay_every_call_in_one_order_to_all_members(
        ServerLoopMode loop, int playersPerPump)
    {
        using var log = new TestLog();
        // Port 0 lets the system choose a free port, so clients must take the address from the
        // host.
        using var host = ServerHost.Start(
            IPAddress.Loopback, 0, log, new ServerPlan(4, loop, "test", playersPerPump));
        // Codes are "1001" to "1003". They must stay four characters long, because the code is
        // read back below from the start of a nickname such as "1001-0".
        var rooms = Enumerable.Range(0, Rooms).Select(r => Room($"{1001 + r}", host.LocalAddress, log)).ToList();
        var everyone = rooms.SelectMany(r => r).ToList();
        try
        {
            foreach (var room in rooms)
            {
                var code = room[0].Nickname[..4];
                room[0].ConnectedToMaster += () => room[0].CreateRoom(code, new RoomOptions
                {
                    MaxPlayers = PlayersPerRoom,
                    IsVisible = false,
                });
                // The others connect only once the first member is in the room, so no JoinRoom can
                // reach the server before the room exists.
                room[0].JoinedRoom += () =>
                {
                    foreach (var joiner in room.Skip(1))
                    {
                        joiner.ConnectedToMaster += () => joiner.JoinRoom(code);
                        joiner.Connect(new ClientSettings { ServerAddress = host.LocalAddress });
                    }
                };
                room[0].Connect(new ClientSettings { ServerAddress = host.LocalAddress });
            }

            // Traffic must wait for full rooms: a member who joined late would miss earlier calls
            // and never reach the expected count. A client without a room compares null with 8,
            // which is false.
            ServiceUntil("rooms full", () => everyone.All(c => c.CurrentRoom?.PlayerCount == PlayersPerRoom), everyone);
            // With all clients on one shard the test would pass without relaying anything between
            // shards, so that case fails here.
            Assert.True(host.PeersPerShard.Count(n => n > 0) > 1, "the kernel put every client on one shard");

            var seen = everyone.ToDictionary(c => c, _ => new List<string>());
            foreach (var client in everyone)
            {
                client.RemoteCallReceived += c => seen[client].Add($"{c.SenderActor}:call {c.Arguments[0]}");
                client.PlayerPropertiesChanged += (player, changes) =>
                    seen[client].Add($"{player.ActorNumber}:set {changes["n"]}");
            }

            // Going round by round mixes the senders' traffic; if each client sent its whole run
            // at once, there would be less competition over the order.
            for (var i = 0; i < CallsEach; i++)
            {
                foreach (var client in everyone)
                {
                    client.SendRemoteCall(1, "Count", RpcTarget.All, i);
                    if (i % CallsPerPropertyChange == 0)
                    {
                        client.SetPlayerProperties(client.LocalPlayer!.ActorNumber, new NetPropertyTable { ["n"] = i });
                    }

                    client.Flush();
                }
            }

            // The actor text does not change the count: 40 calls plus 10 changes make 50 entries
            // per sender. Each member therefore records 8 * 50 = 400, its own included, since
            // calls go to RpcTarget.All.
            var sentEach = SentBy("").Count;
            ServiceUntil("calls relayed", () => seen.Values.All(s => s.Count == PlayersPerRoom * sentEach), everyone);
            foreach (var room in rooms)
            {
                // The first member's record is the yardstick: equal lists mean that all members
                // saw the calls and changes of all senders in one shared order.
                var order = seen[room[0]];
                foreach (var member in room)
                {
                    Assert.Equal(order, seen[member]);
                }

                // Splits the shared order by the actor number before the colon. GroupBy keeps the
                // order within a group, so each group must equal that sender's own sequence:
                // "3:call 0", "3:set 0", "3:call 1" and so on.
                foreach (var sender in order.GroupBy(e => e.Split(':')[0]))
                {
                    Assert.Equal(SentBy(sender.Key), sender);
                }
            }

        }
        finally
        {
            // Runs before the using declarations end, so the clients close first, then the host,
            // and the log last.
            foreach (var client in everyone)
            {
                client.Dispose();
            }
        }
    }

    [Fact]
    public void Players_joining_random_rooms_across_shards_fill_each_room_once_and_hear_only_their_room()
    {
        const int rooms = 6;
        const int size = 4;
        using var log = new TestLog();
        using var host = ServerHost.Start(
            IPAddress.Loopback, 0, log, new ServerPlan(4, ServerLoopMode.Ticked, "test", PlayersPerPump: 1));
        var clients = Enumerable.Range(0, rooms * size)
            .Select(p => new NetClient(new UdpClientTransport(), log) { Nickname = $"random-{p}" })
            .ToList();
        try
        {
            foreach (var client in clients)
            {
                client.ConnectedToMaster += () => client.JoinRandomOrCreateRoom(new RoomOptions { MaxPlayers = size });
                client.Connect(new ClientSettings { ServerAddress = host.LocalAddress });
            }

            ServiceUntil("rooms full", () => clients.All(c => c.CurrentRoom?.PlayerCount == size), clients);
            Assert.True(host.PeersPerShard.Count(n => n > 0) > 1, "the kernel put every client on one shard");
            var byRoom = clients.GroupBy(c => c.CurrentRoom!.Name).ToList();
            // 24 clients in rooms of 4 must give exactly 6 names.
            Assert.Equal(rooms, byRoom.Count);

            var heard = clients.ToDictionary(c => c, _ => new List<string>());
            foreach (var client in clients)
            {
                client.RemoteCallReceived += c => heard[client].Add((string)c.Arguments[0]!);
                client.SendRemoteCall(1, "From", RpcTarget.Others, client.Nickname);
                client.Flush();
            }

            // RpcTarget.Others leaves out the sender, so each client waits for 3 calls. The test
            // is for equality: a stray fourth call in the same pass makes the wait run out.
            ServiceUntil("calls relayed", () => heard.Values.All(h => h.Count == size - 1), clients);
            foreach (var room in byRoom)
            {
                foreach (var member in room)
                {
                    // Both sides are sorted because calls from different senders may arrive in any
                    // order; only the set of names matters.
                    var roommates = room.Where(c => c != member).Select(c => c.Nickname).Order();
                    Assert.Equal(roommates, heard[member].Order());
                }
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    /// <summary>What one member sends, in its order, as the others record it.</summary>
    private static List<string> SentBy(string actor) =>
        Enumerable.Range(0, CallsEach)
            .SelectMany(i => i % CallsPerPropertyChange == 0
                ? new[] { $"{actor}:call {i}", $"{actor}:set {i}" }
                : new[] { $"{actor}:call {i}" })
            .ToList();

    private static List<NetClient> Room(string code, string address, TestLog log) =>
        Enumerable.Range(0, PlayersPerRoom)
            .Select(p => new NetClient(new UdpClientTransport(), log) { Nickname = $"{code}-{p}" })
            .ToList();

    /// <summary>Real sockets need real time: service every client until done, for at most 15 s.</summary>
    private static void ServiceUntil(string step, Func<bool> done, List<NetClient> clients) =>
        RealTime.Until(step, done, TimeSpan.FromSeconds(15), () =>
        {
            foreach (var client in clients)
            {
                client.Service();
            }

            // Leaves time for the server's threads and the sockets between passes.
            Thread.Sleep(1);
        });
}

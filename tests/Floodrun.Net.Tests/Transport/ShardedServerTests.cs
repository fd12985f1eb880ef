using System.Net;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Transport;

/// <summary>
/// A server with several socket shards over real loopback UDP. The kernel spreads clients over the shards by
/// address, so a room of eight is all but sure to span several; rooms are made and joined by code, and every
/// member sends a run of numbered calls to the whole room at once.
/// </summary>
public sealed class ShardedServerTests
{
    private const int Rooms = 3;
    private const int PlayersPerRoom = 8;
    private const int CallsEach = 20;

    [Theory]
    [InlineData(ServerLoopMode.Ticked, 1)]
    [InlineData(ServerLoopMode.Ticked, 1000)]
    [InlineData(ServerLoopMode.Threaded, 1000)]
    public void Rooms_made_and_joined_by_code_across_shards_relay_every_call_in_one_order_to_all_members(
        ServerLoopMode loop, int playersPerPump)
    {
        using var log = new TestLog();
        using var host = ServerHost.Start(
            IPAddress.Loopback, 0, log, new ServerPlan(4, loop, "test", playersPerPump));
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

            ServiceUntil("rooms full", () => everyone.All(c => c.CurrentRoom?.PlayerCount == PlayersPerRoom), everyone);
            Assert.True(host.PeersPerShard.Count(n => n > 0) > 1, "the kernel put every client on one shard");

            var seen = everyone.ToDictionary(c => c, _ => new List<string>());
            foreach (var client in everyone)
            {
                client.RemoteCallReceived += c => seen[client].Add($"{c.SenderActor}:{c.Arguments[0]}");
            }

            for (var i = 0; i < CallsEach; i++)
            {
                foreach (var client in everyone)
                {
                    client.SendRemoteCall(1, "Count", RpcTarget.All, i);
                    client.Flush();
                }
            }

            ServiceUntil("calls relayed", () => seen.Values.All(s => s.Count == PlayersPerRoom * CallsEach), everyone);
            foreach (var room in rooms)
            {
                var order = seen[room[0]];
                foreach (var member in room)
                {
                    Assert.Equal(order, seen[member]);
                }

                foreach (var sender in order.GroupBy(e => e.Split(':')[0]))
                {
                    Assert.Equal(Enumerable.Range(0, CallsEach).Select(i => $"{sender.Key}:{i}"), sender);
                }
            }

        }
        finally
        {
            foreach (var client in everyone)
            {
                client.Dispose();
            }
        }
    }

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

            Thread.Sleep(1);
        });
}

using System.Net;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Transport;

public sealed class UdpRoundTripTests
{
    [Theory]
    [InlineData(ServerLoopMode.Ticked, 1)]
    [InlineData(ServerLoopMode.Threaded, 1)]
    [InlineData(ServerLoopMode.Threaded, 2)]
    [InlineData(ServerLoopMode.Spinning, 1)]
    public void Two_clients_over_loopback_udp_create_and_join_a_room_and_exchange_remote_calls(
        ServerLoopMode mode, int shards)
    {
        using var log = new TestLog();
        using var host = ServerHost.Start(IPAddress.Loopback, 0, log, mode: mode, shards: shards);
        Assert.NotEqual(0, host.Port);
        var settings = new ClientSettings { ServerAddress = host.LocalAddress };
        using var ann = new NetClient(new UdpClientTransport(), log) { Nickname = "Ann" };
        using var bo = new NetClient(new UdpClientTransport(), log) { Nickname = "Bo" };
        var annCalls = new List<string>();
        var boCalls = new List<string>();
        // Attached before the handler that replies, so Ann records Hello before her own Reply can
        // come in.
        ann.RemoteCallReceived += c => annCalls.Add($"{c.Method}:{c.SenderActor}:{c.Arguments[0]}");
        bo.RemoteCallReceived += c => boCalls.Add($"{c.Method}:{c.SenderActor}:{c.Arguments[0]}");
        ann.ConnectedToMaster += () => ann.CreateRoom("1234", new RoomOptions { MaxPlayers = 4, IsVisible = false });
        ann.JoinedRoom += () => bo.Connect(settings);
        bo.ConnectedToMaster += () => bo.JoinRoom("1234");
        bo.JoinedRoom += () => bo.SendRemoteCall(5, "Hello", RpcTarget.Others, "from Bo");
        ann.RemoteCallReceived += c =>
        {
            // Ann also receives her own Reply, as it goes to RpcTarget.All; without this check she
            // would answer it again and again.
            if (c.Method == "Hello")
            {
                ann.SendRemoteCall(5, "Reply", RpcTarget.All, "from Ann");
            }
        };

        ann.Connect(settings);
        ServiceUntil(() => boCalls.Count > 0 && annCalls.Count > 1, ann, bo);

        // Entries read method, sender's actor number, first argument. Ann made the room and is
        // actor 1, Bo is 2. Bo's list lacks Hello because he sent it to the others only.
        Assert.Equal(["Hello:2:from Bo", "Reply:1:from Ann"], annCalls);
        Assert.Equal(["Reply:1:from Ann"], boCalls);
        Assert.Equal(2, bo.CurrentRoom!.PlayerCount);
        Assert.Contains(log.Infos, l => l.Contains("joined room '1234' as actor 2", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    // Shards reach into the library for its update of a single peer; a library version without it would quietly
    // bring back the walk over every peer on every pass.
    [Fact]
    public void The_library_still_lets_a_shard_update_one_peer_at_a_time() =>
        Assert.True(UdpServerShard.SendsPerPeer);

    /// <summary>Real sockets need real time: services both clients, 1 ms apart, for at most 10 s.</summary>
    private static void ServiceUntil(Func<bool> done, params NetClient[] clients) =>
        RealTime.Until("exchange calls over loopback", done, TimeSpan.FromSeconds(10), () =>
        {
            foreach (var client in clients)
            {
                client.Service();
            }

            Thread.Sleep(1);
        });
}

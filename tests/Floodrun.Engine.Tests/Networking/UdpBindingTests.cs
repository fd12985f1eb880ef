/*
 * Plays a short session between two engine runtimes and a server over real UDP sockets, all in one
 * process and on one thread of test code. The test goes through connect, create, join, spawn and
 * call in that order, and StepUntil keeps both runtimes running between the steps until the
 * awaited state shows up. Client builds each runtime with its own network service and loads the
 * level before any connection is made.
 */
using System.Net;
using System.Numerics;
using System.Runtime.CompilerServices;
using Floodrun.Engine.Networking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Engine.Tests.Networking;

public sealed class UdpBindingTests
{
    [Fact]
    public void Two_runtimes_play_over_loopback_udp()
    {
        // Port 0 lets the system pick a free port, so parallel runs don't clash; the clients learn
        // it from host.LocalAddress.
        using var host = ServerHost.Start(IPAddress.Loopback, 0, EngineNetLog.Instance);
        using var annClient = new NetClient(new UdpClientTransport(), EngineNetLog.Instance);
        using var boClient = new NetClient(new UdpClientTransport(), EngineNetLog.Instance);
        // Using variables are disposed in reverse order, so the runtimes go before their clients
        // and the host goes last.
        using var ann = Client(host, annClient, "Ann");
        using var bo = Client(host, boClient, "Bo");
        var annService = ann.GetSystem<NetworkService>()!;
        var boService = bo.GetSystem<NetworkService>()!;

        Assert.True(annService.ConnectUsingSettings());
        StepUntil(() => annService.Client.IsConnectedAndReady, [ann]);
        annService.Client.CreateRoom("1234", new RoomOptions { MaxPlayers = 4, IsVisible = false });
        StepUntil(() => annService.InRoom, [ann]);
        Assert.True(boService.ConnectUsingSettings());
        StepUntil(() => boService.Client.IsConnectedAndReady, [ann, bo]);
        boService.Client.JoinRoom("1234");
        // Joining is complete when both sides know of it: Bo is in the room and Ann counts two
        // players.
        StepUntil(() => boService.InRoom && annService.Client.CurrentRoom!.PlayerCount == 2, [ann, bo]);

        var ball = boService.Instantiate(TestContent.KBall, Vector3.UnitY, Quaternion.Identity)!;
        // The call follows the spawn without a wait, so it also checks that Ann has the ball by
        // the time the call is handled.
        ball.GetComponent<Recorder>()!.Rpc("RpcHello", RpcTarget.All, 4, "over udp");
        var viewId = ball.GetComponent<NetView>()!.ViewId;
        // Until the spawn reaches Ann, GetView gives null, the comparison is false and the polling
        // goes on.
        StepUntil(() => annService.GetView(viewId)?.GetComponent<Recorder>()!.Calls.Count == 1, [ann, bo]);

        var copy = annService.GetView(viewId)!;
        Assert.Equal("Bo", copy.Owner!.Nickname);
        Assert.Equal(["hello 4 over udp"], copy.GetComponent<Recorder>()!.Calls);
    }

    private static EngineRuntime Client(ServerHost host, NetClient client, string nickname)
    {
        var runtime = new EngineRuntime(TestContent.Create());
        runtime.AddSystem(new NetworkService(client, new ClientSettings { ServerAddress = host.LocalAddress }));
        client.Nickname = nickname;
        Assert.True(runtime.LoadSceneNow(TestContent.KLevel));
        return runtime;
    }

    /// <summary>Real sockets need real time: steps the runtimes 1 ms apart until <paramref name="done"/>, for at
    /// most 10 s.</summary>
    private static void StepUntil(
        Func<bool> done, EngineRuntime[] runtimes, [CallerArgumentExpression(nameof(done))] string condition = "") =>
        RealTime.Until("play over loopback", done, TimeSpan.FromSeconds(10), () =>
        {
            foreach (var runtime in runtimes)
            {
                // Both runtimes advance in the same loop because each depends on messages the
                // other handles in its own steps.
                runtime.Step(NetWorld.KFrame);
            }

            Thread.Sleep(1);
        }, condition);
}

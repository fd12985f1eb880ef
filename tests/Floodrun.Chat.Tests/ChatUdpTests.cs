/*
 * Sends one chat line through real UDP sockets on loopback, with the room host and the chat host
 * side by side. The chat host identifies users by asking the room host for their session, so the
 * client must be in its room before it subscribes. The test drives only the two clients; the hosts
 * run without being ticked.
 */
using System.Diagnostics;
using System.Net;
using Floodrun.Chat.Client;
using Floodrun.Chat.Protocol;
using Floodrun.Chat.Server;
using Floodrun.Net;
using Floodrun.Net.Client;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Chat.Tests;

public sealed class ChatUdpTests
{
    [Fact]
    public void Over_loopback_udp_a_line_goes_round_through_the_chat_host_beside_the_room_host()
    {
        // Port 0 lets the system pick free ports, so clients take the address from each host.
        using var rooms = ServerHost.Start(IPAddress.Loopback, 0, NullNetLog.Instance);
        using var chat = ChatHost.Start(IPAddress.Loopback, 0,
            (u, t) => rooms.FindSession(u, t) is { } s ? new ChatIdentity(s.Nickname, s.RoomName) : null,
            NullNetLog.Instance);
        Assert.NotEqual(rooms.Port, chat.Port);
        var clock = Stopwatch.StartNew();
        using var net = new NetClient(new UdpClientTransport()) { Nickname = "Ana" };
        var probe = new ChatProbe();
        using var client = new ChatClient(probe, new UdpClientTransport(), () => clock.Elapsed);

        net.Connect(rooms.LocalAddress, ClientSettings.DefaultAppId, ClientSettings.DefaultAppVersion);
        Pump(() => net.State == ClientState.ConnectedToMaster, net, client);
        net.CreateRoom("5150");
        Pump(() => net.State == ClientState.InRoom, net, client);
        client.Connect(chat.LocalAddress, "floodrun", "1", new ChatAuthValues(net.UserId, net.Token));
        // Asked without waiting for the connect, so the client has to hold it until the connection
        // is up.
        client.Subscribe("5150");
        Pump(() => probe.Saw("subscribed 5150"), net, client);
        client.PublishMessage("5150", ChatLine.Build("FF0000FF", "Ana", "over the wire"));
        Pump(() => probe.Messages.Count == 1, net, client);

        Assert.Equal(("5150", "Ana", "<color=#FF0000FF>Ana:</color> over the wire"), probe.Messages[0]);
    }

    /// <summary>
    /// Services both clients on the test's thread until the condition holds. Neither client hears
    /// anything without these calls, and the time limit is real time, so a lost answer fails the
    /// test instead of hanging it.
    /// </summary>
    private static void Pump(Func<bool> done, NetClient net, ChatClient chat)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(10), "no answer over loopback in 10 s");
            net.Service();
            chat.Service();
            Thread.Sleep(2);
        }
    }
}

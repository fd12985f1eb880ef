/*
 * Checks that a server on real sockets withstands junk, connect floods and oversized messages, and
 * still accepts players after bad traffic. The test thread drives everything: Pump repeats Tick,
 * which steps the transport and the server, and services a NetClient or a RawLink until a
 * condition holds or 10 s pass. RawLink is a LiteNetLib client that acts as its own event listener
 * and packet layer. The log fails the test on Dispose if warnings are left, so tests that provoke
 * them must call TakeWarnings.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Floodrun.Net.Client;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Floodrun.Net.Tests.Transport;

/// <summary>What the UDP transport drops before the library reads it, on real loopback sockets.</summary>
public sealed class UdpGuardTests : IDisposable
{
    private readonly TestLog _log = new();
    private readonly UdpServerTransport _transport = new(IPAddress.Loopback, 0);
    private readonly RoomServer _server;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>
    /// The server is made here because a field initializer cannot use another instance field such
    /// as _transport.
    /// </summary>
    public UdpGuardTests() => _server = new RoomServer(_transport, log: _log);

    private IPEndPoint ServerEndPoint => new(IPAddress.Loopback, _transport.Port);

    public void Dispose()
    {
        _server.Dispose();
        _transport.Dispose();
        // Comes last because it throws on untaken warnings or errors; by then the server and the
        // socket are released.
        _log.Dispose();
    }

    [Fact]
    public void Datagrams_from_strangers_that_are_not_connect_requests_are_dropped_unread_and_connect_floods_are_cut_short()
    {
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        byte[][] junk = [[1, 0, 0, 0, 9], [4, 1, 2], [8, 0], [13, 3, 0, 1, 2, 3], [0, 42], [31]];
        // Sends each of the six junk datagrams 100 times.
        for (var i = 0; i < 600; i++)
        {
            stranger.Send(junk[i % junk.Length], ServerEndPoint);
        }

        for (var i = 0; i < 400; i++)
        {
            stranger.Send([6, 0, 0, 0], ServerEndPoint);
        }

        // Of the 1000 datagrams sent, at least 900 must be dropped. If all 600 junk ones are, up
        // to 100 of the 400 sent after them may get through.
        Pump("the guard drops the flood", () => _transport.DroppedDatagrams >= 600 + 300);
        Assert.InRange(_transport.DroppedDatagrams, 600 + 300, 1000);

        // Connects after the flood from the same machine, to show that the limit does not shut out
        // a real player.
        using var client = new NetClient(new UdpClientTransport(), _log) { Nickname = "Ann" };
        client.Connect(new ClientSettings { ServerAddress = $"127.0.0.1:{_transport.Port}" });
        Pump("a player still connects", () => client.State == ClientState.ConnectedToMaster, client);
    }

    [Fact]
    public void A_fragmented_message_past_the_limit_is_refused_at_its_first_fragment_and_counted_against_the_peer()
    {
        var link = new RawLink(ServerEndPoint, bend: null);
        Pump("connect", () => link.Connected, link: link);

        // 262,144 bytes are far more than one datagram holds, so the library splits them into
        // fragments.
        link.Send(new byte[256 * 1024]);
        Pump("the server refuses it", () => _log.Warnings.Any(w => w.Contains("announced more than", StringComparison.Ordinal)),
            link: link);

        var warnings = _log.TakeWarnings();
        Assert.DoesNotContain(warnings, w => w.Contains("outside 1 …", StringComparison.Ordinal));
        // Nothing new is sent here: what is still under way from the one message must be enough to
        // get the link disconnected.
        Pump("repeats cut it off", () => !link.Connected, link: link);
        Assert.Contains(_log.Infos, l => l.Contains("too many malformed packets", StringComparison.Ordinal));
        // More warnings can arrive after the first take, up to the disconnect; left in the log
        // they would fail Dispose.
        _log.TakeWarnings();
        link.Stop();
    }

    [Fact]
    public void Bent_fragments_and_packets_for_a_bounded_time_never_stop_the_server()
    {
        var random = new Random(1234);
        var link = new RawLink(ServerEndPoint, bend: random);
        Pump("connect", () => link.Connected, link: link);
        // Switched on only after connecting, so the handshake goes out unchanged.
        link.Bending = true;

        var until = _clock.Elapsed + TimeSpan.FromSeconds(2);
        for (var round = 0; round < 400 && _clock.Elapsed < until && link.Connected; round++)
        {
            // Next(1, 3) yields 1 or 2, so about half the messages have 20,000 bytes and the rest
            // 1 to 899.
            link.Send(new byte[random.Next(1, 3) == 1 ? 20_000 : random.Next(1, 900)]);
            Tick();
        }

        link.Stop();
        _log.TakeWarnings();
        using var client = new NetClient(new UdpClientTransport(), _log) { Nickname = "After" };
        client.Connect(new ClientSettings { ServerAddress = $"127.0.0.1:{_transport.Port}" });
        Pump("a player still connects and makes a room", () => client.State == ClientState.ConnectedToMaster, client);
        client.CreateRoom("after");
        Pump("a player still connects and makes a room", () => client.State == ClientState.InRoom, client);
        // Warnings are allowed in this test, errors are not.
        _log.TakeWarnings();
        Assert.Empty(_log.Errors);
    }

    private void Tick()
    {
        _transport.Receive(0);
        // The time comes from one stopwatch started with the test, so it never runs backwards for
        // the server.
        _server.Tick(_clock.Elapsed);
        _transport.Update(0);
    }

    /// <summary>
    /// The condition is checked before the first pass, so a step that already holds returns without
    /// a tick.
    /// </summary>
    private void Pump(string step, Func<bool> done, NetClient? client = null, RawLink? link = null) =>
        RealTime.Until(step, done, TimeSpan.FromSeconds(10), () =>
        {
            Tick();
            client?.Service();
            link?.Poll();
            Thread.Sleep(1);
        });

    /// <summary>A bare library client, so a test can send what the game's client never would; with a random it
    /// bends the headers and bytes of what it sends.</summary>
    private sealed class RawLink : PacketLayerBase, INetEventListener
    {
        private readonly NetManager _manager;
        private readonly Random? _bend;
        private NetPeer? _peer;

        public RawLink(IPEndPoint server, Random? bend)
            : base(0)
        {
            _bend = bend;
            _manager = new NetManager(this, this) { ChannelsCount = UdpChannels.Count };
            // Manual mode starts no library threads: without Poll, no event arrives and _peer
            // stays null.
            _manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            _manager.Connect(server, UdpChannels.ConnectKey);
        }

        public bool Connected => _peer is { ConnectionState: ConnectionState.Connected };

        public bool Bending { get; set; }

        /// <summary>
        /// Does nothing until OnPeerConnected has set _peer.
        /// </summary>
        public void Send(byte[] data) => _peer?.Send(data, UdpChannels.Reliable, DeliveryMethod.ReliableOrdered);

        public void Poll()
        {
            _manager.PollEvents();
            _manager.ManualUpdate(1);
        }

        public void Stop() => _manager.Stop();

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (!Bending || _bend is null || length < 2)
            {
                return;
            }

            // For a fragment, half the time one of bytes 4 to 9 is hit, otherwise any byte of the
            // packet. The minimum length of 10 keeps index 9 inside it.
            var fragmented = (data[offset] & 0x80) != 0 && length >= 10;
            var at = fragmented && _bend.Next(2) == 0 ? offset + 4 + _bend.Next(6) : offset + _bend.Next(length);
            // The new value can equal the old one, so about 1 packet in 256 stays as it was.
            data[at] = (byte)_bend.Next(256);
        }

        void INetEventListener.OnPeerConnected(NetPeer peer) => _peer = peer;

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => _peer = null;

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber,
            DeliveryMethod deliveryMethod)
        {
        }

        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader,
            UnconnectedMessageType messageType)
        {
        }

        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    }
}

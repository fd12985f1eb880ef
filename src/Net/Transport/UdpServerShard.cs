using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// One socket of a <see cref="UdpServerTransport"/> with the library manager that serves it. The manager runs
/// in the library's manual mode: it has no threads, its pump thread reads and sends for it.
/// </summary>
internal sealed class UdpServerShard : INetEventListener
{
    private readonly UdpServerTransport _owner;
    private long _lastUpdate = Stopwatch.GetTimestamp();

    public UdpServerShard(UdpServerTransport owner, IPAddress bindAddress, int port, int disconnectTimeoutMs, bool shareThePort)
    {
        _owner = owner;
        Manager = new NetManager(this)
        {
            ChannelsCount = UdpChannels.Count,
            AutoRecycle = true,
            UseNativeSockets = true,
            DisconnectTimeout = disconnectTimeoutMs,
            ReuseAddress = shareThePort,
            IPv6Enabled = bindAddress.AddressFamily == AddressFamily.InterNetworkV6,
        };
        IPAddress v6 = bindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? bindAddress : IPAddress.IPv6Any;
        IPAddress v4 = bindAddress.AddressFamily == AddressFamily.InterNetwork ? bindAddress : IPAddress.Any;
        if (!Manager.StartInManualMode(v4, v6, port))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    public NetManager Manager { get; }

    public int Port => Manager.LocalPort;

    /// <summary>Reads what the socket holds, raising the events here.</summary>
    public void Receive() => Manager.PollEvents();

    /// <summary>Sends what was queued to this shard's peers and runs the library's timers.</summary>
    public void Update()
    {
        long now = Stopwatch.GetTimestamp();
        Manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!_owner.TryAdmit())
        {
            request.Reject();
            return;
        }

        NetPeer? peer = request.AcceptIfKey(UdpChannels.ConnectKey);
        if (peer is null)
        {
            _owner.PeerGone();
            return;
        }

        int id = _owner.NextPeerId();
        peer.Tag = id;
        _owner.Enqueue(new UdpServerEvent(UdpServerEventKind.Connected, id, peer, this, null!, 0, default, default));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is int id)
        {
            _owner.PeerGone();
            TransportCloseReason reason = disconnectInfo.Reason == DisconnectReason.Timeout
                ? TransportCloseReason.Timeout
                : TransportCloseReason.RemoteClose;
            _owner.Enqueue(new UdpServerEvent(UdpServerEventKind.Disconnected, id, peer, this, null!, 0, default, reason));
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int id)
        {
            return;
        }

        ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        _owner.Enqueue(new UdpServerEvent(
            UdpServerEventKind.Received, id, peer, this, buffer, data.Length, UdpChannels.DeliveryOf(deliveryMethod), default));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}

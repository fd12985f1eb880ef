using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>One socket of a <see cref="UdpServerTransport"/> with the library manager that serves it.</summary>
internal sealed class UdpServerShard : INetEventListener
{
    /// <summary>
    /// Wakes of the send thread are at least this far apart (milliseconds). Each pass walks every peer of the
    /// shard, so waking it for every relayed packet would keep it busy walking. Sends queued in between are
    /// deferred: they go out with the next flush after the interval (see <see cref="HasDeferredSends"/>).
    /// </summary>
    public const double MinWakeIntervalMs = 0.5;

    private readonly UdpServerTransport _owner;
    private readonly bool _manualMode;
    private readonly Stopwatch _sinceUpdate = Stopwatch.StartNew();

    public UdpServerShard(UdpServerTransport owner, IPAddress bindAddress, int port, int disconnectTimeoutMs, bool manualMode, bool shareThePort)
    {
        _owner = owner;
        _manualMode = manualMode;
        Manager = new NetManager(this)
        {
            ChannelsCount = UdpChannels.Count,
            UnsyncedEvents = !manualMode,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            ReuseAddress = shareThePort,
            IPv6Enabled = bindAddress.AddressFamily == AddressFamily.InterNetworkV6,
        };
        IPAddress v6 = bindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? bindAddress : IPAddress.IPv6Any;
        IPAddress v4 = bindAddress.AddressFamily == AddressFamily.InterNetwork ? bindAddress : IPAddress.Any;
        if (!(manualMode ? Manager.StartInManualMode(v4, v6, port) : Manager.Start(v4, v6, port)))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    public NetManager Manager { get; }

    public int Port => Manager.LocalPort;

    /// <summary>Set when something was queued to one of this shard's peers since the last flush.</summary>
    public bool HasSends { get; set; }

    /// <summary>True when the last flush left sends queued because the send thread was woken too recently.</summary>
    public bool HasDeferredSends => HasSends;

    /// <summary>Manual mode: reads the socket, raising the events here. Threaded mode: nothing to do.</summary>
    public void Receive()
    {
        if (_manualMode)
        {
            Manager.PollEvents();
        }
    }

    public void Flush()
    {
        if (_manualMode)
        {
            Manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
            _sinceUpdate.Restart();
        }
        else if (HasSends && _sinceUpdate.Elapsed.TotalMilliseconds >= MinWakeIntervalMs)
        {
            Manager.TriggerUpdate();
            _sinceUpdate.Restart();
            HasSends = false;
        }

        if (_manualMode)
        {
            HasSends = false;
        }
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

using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// The server side over LiteNetLib UDP. The library's receive thread only copies each packet into a pooled
/// buffer and queues it; the server's loop thread takes them in <see cref="Poll"/>, after waiting in
/// <see cref="WaitForEvents"/>, and flushes its sends once per tick.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager _manager;
    private readonly ConcurrentQueue<Event> _events = new();
    private readonly ManualResetEventSlim _signal = new(false);
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly HashSet<int> _closedHere = new();
    private readonly int _maxPeers;
    private int _nextPeerId;
    private int _connectedCount;

    /// <summary>Starts listening on <paramref name="bindAddress"/>:<paramref name="port"/> (0 = any free port).</summary>
    /// <param name="bindAddress">Address to bind, e.g. 127.0.0.1 or 0.0.0.0.</param>
    /// <param name="port">UDP port; 0 picks a free one, see <see cref="Port"/>.</param>
    /// <param name="maxPeers">Connect requests beyond this many connected peers are refused.</param>
    /// <param name="disconnectTimeoutMs">A peer silent this long (milliseconds) counts as gone.</param>
    public UdpServerTransport(IPAddress bindAddress, int port, int maxPeers = 20000, int disconnectTimeoutMs = 10000)
    {
        _maxPeers = maxPeers;
        _manager = new NetManager(this)
        {
            ChannelsCount = UdpChannels.Count,
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = bindAddress.AddressFamily == AddressFamily.InterNetworkV6,
        };
        IPAddress v6 = bindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? bindAddress : IPAddress.IPv6Any;
        IPAddress v4 = bindAddress.AddressFamily == AddressFamily.InterNetwork ? bindAddress : IPAddress.Any;
        if (!_manager.Start(v4, v6, port))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    /// <summary>The UDP port the server listens on.</summary>
    public int Port => _manager.LocalPort;

    /// <summary>Blocks until a packet or peer event is queued or <paramref name="timeoutMs"/> passes.</summary>
    public void WaitForEvents(int timeoutMs)
    {
        _signal.Wait(timeoutMs);
        _signal.Reset();
    }

    /// <inheritdoc/>
    public void Poll(IServerTransportListener listener)
    {
        while (_events.TryDequeue(out Event e))
        {
            switch (e.Kind)
            {
                case EventKind.Connected:
                    _peers[e.PeerId] = e.Peer;
                    listener.OnPeerConnected(e.PeerId);
                    break;
                case EventKind.Disconnected:
                    _peers.Remove(e.PeerId);
                    if (!_closedHere.Remove(e.PeerId))
                    {
                        listener.OnPeerDisconnected(e.PeerId, e.Reason);
                    }

                    break;
                case EventKind.Received:
                    try
                    {
                        if (!_closedHere.Contains(e.PeerId))
                        {
                            listener.OnReceive(e.PeerId, e.Buffer.AsSpan(0, e.Length), e.Delivery);
                        }
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(e.Buffer);
                    }

                    break;
            }
        }
    }

    /// <inheritdoc/>
    public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peers.TryGetValue(peerId, out NetPeer? peer))
        {
            peer.Send(data, UdpChannels.ChannelOf(delivery), UdpChannels.MethodOf(delivery));
        }
    }

    /// <inheritdoc/>
    public void Disconnect(int peerId, ReadOnlySpan<byte> closeData)
    {
        if (_peers.Remove(peerId, out NetPeer? peer))
        {
            _closedHere.Add(peerId);
            _manager.DisconnectPeer(peer, closeData.ToArray());
        }
    }

    /// <inheritdoc/>
    public void Flush() => _manager.TriggerUpdate();

    /// <inheritdoc/>
    public void Dispose()
    {
        _manager.Stop();
        _signal.Dispose();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (Volatile.Read(ref _connectedCount) >= _maxPeers)
        {
            request.Reject();
            return;
        }

        NetPeer? peer = request.AcceptIfKey(UdpChannels.ConnectKey);
        if (peer is not null)
        {
            int id = Interlocked.Increment(ref _nextPeerId);
            peer.Tag = id;
            Interlocked.Increment(ref _connectedCount);
            Enqueue(new Event(EventKind.Connected, id, peer, null!, 0, default, default));
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is int id)
        {
            Interlocked.Decrement(ref _connectedCount);
            TransportCloseReason reason = disconnectInfo.Reason == DisconnectReason.Timeout
                ? TransportCloseReason.Timeout
                : TransportCloseReason.RemoteClose;
            Enqueue(new Event(EventKind.Disconnected, id, peer, null!, 0, default, reason));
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
        Enqueue(new Event(EventKind.Received, id, peer, buffer, data.Length, UdpChannels.DeliveryOf(deliveryMethod), default));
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

    private void Enqueue(Event e)
    {
        _events.Enqueue(e);
        _signal.Set();
    }

    private enum EventKind : byte
    {
        Connected,
        Disconnected,
        Received,
    }

    private readonly record struct Event(
        EventKind Kind, int PeerId, NetPeer Peer, byte[] Buffer, int Length, Delivery Delivery, TransportCloseReason Reason);
}

using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// The server side over LiteNetLib UDP, in one of two modes. Threaded (the default): the library's receive
/// thread copies each packet into a pooled buffer, queues it and calls <see cref="PacketArrived"/>; whoever
/// polls takes the queue in <see cref="Poll"/>, and <see cref="Flush"/> wakes the library's send thread.
/// Manual: the library runs no threads; <see cref="Poll"/> reads the socket and <see cref="Flush"/> sends,
/// both on the caller's thread, which must call them continuously.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager _manager;
    private readonly ConcurrentQueue<Event> _events = new();
    private readonly bool _manualMode;
    private readonly Stopwatch _sinceUpdate = Stopwatch.StartNew();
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
    /// <param name="manualMode">Run no library threads: the caller's <see cref="Poll"/> and <see cref="Flush"/>
    /// do the socket work.</param>
    public UdpServerTransport(IPAddress bindAddress, int port, int maxPeers = 20000, int disconnectTimeoutMs = 10000,
        bool manualMode = false)
    {
        _maxPeers = maxPeers;
        _manualMode = manualMode;
        _manager = new NetManager(this)
        {
            ChannelsCount = UdpChannels.Count,
            UnsyncedEvents = !manualMode,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = bindAddress.AddressFamily == AddressFamily.InterNetworkV6,
        };
        IPAddress v6 = bindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? bindAddress : IPAddress.IPv6Any;
        IPAddress v4 = bindAddress.AddressFamily == AddressFamily.InterNetwork ? bindAddress : IPAddress.Any;
        if (!(manualMode ? _manager.StartInManualMode(v4, v6, port) : _manager.Start(v4, v6, port)))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    /// <summary>The UDP port the server listens on.</summary>
    public int Port => _manager.LocalPort;

    /// <summary>
    /// Threaded mode: called on the library's receive thread right after a packet or peer event was queued, so a
    /// host can handle it at once instead of waking a thread of its own (a thread wake can cost milliseconds on
    /// a busy machine). Null: events wait for the next <see cref="Poll"/>.
    /// </summary>
    public Action? PacketArrived { get; set; }

    /// <inheritdoc/>
    public void Poll(IServerTransportListener listener)
    {
        if (_manualMode)
        {
            _manager.PollEvents();
        }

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
    public void Flush()
    {
        if (_manualMode)
        {
            _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
            _sinceUpdate.Restart();
        }
        else
        {
            _manager.TriggerUpdate();
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _manager.Stop();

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
        PacketArrived?.Invoke();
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

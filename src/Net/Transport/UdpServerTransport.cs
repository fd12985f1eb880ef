using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// The server side over LiteNetLib UDP.
/// <para>Threaded mode (the default): the library's receive threads copy each packet into a pooled buffer, queue
/// it and call <see cref="PacketArrived"/>; whoever polls takes the queue in <see cref="Poll"/>, and
/// <see cref="Flush"/> wakes the library's send threads. Manual mode: the library runs no threads;
/// <see cref="Poll"/> reads the sockets and <see cref="Flush"/> sends, on the caller's thread, which must call
/// them continuously.</para>
/// <para>With more than one shard, that many sockets share the port (SO_REUSEPORT): the kernel spreads the
/// clients over them by address, and each shard's threads send for its own clients, so sending scales past
/// one thread.</para>
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly UdpServerShard[] _shards;
    private readonly ConcurrentQueue<UdpServerEvent> _events = new();
    private readonly Dictionary<int, (NetPeer Peer, UdpServerShard Shard)> _peers = new();
    private readonly HashSet<int> _closedHere = new();
    private readonly int _maxPeers;
    private int _nextPeerId;
    private int _connectedCount;

    /// <summary>Starts listening on <paramref name="bindAddress"/>:<paramref name="port"/> (0 = any free
    /// port).</summary>
    /// <param name="bindAddress">Address to bind, e.g. 127.0.0.1 or 0.0.0.0.</param>
    /// <param name="port">UDP port; 0 picks a free one, see <see cref="Port"/>.</param>
    /// <param name="maxPeers">Connect requests beyond this many connected peers are refused.</param>
    /// <param name="disconnectTimeoutMs">A peer silent this long (milliseconds) counts as gone.</param>
    /// <param name="manualMode">Run no library threads: the caller's <see cref="Poll"/> and <see cref="Flush"/>
    /// do the socket work.</param>
    /// <param name="shards">Sockets sharing the port, 1 … 16; each has its own receive and send thread.</param>
    public UdpServerTransport(IPAddress bindAddress, int port, int maxPeers = 20000, int disconnectTimeoutMs = 10000,
        bool manualMode = false, int shards = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(shards, 16);
        _maxPeers = maxPeers;
        _shards = new UdpServerShard[shards];
        for (int i = 0; i < shards; i++)
        {
            _shards[i] = new UdpServerShard(this, bindAddress, port, disconnectTimeoutMs, manualMode, shareThePort: shards > 1);
            port = _shards[i].Port;
        }
    }

    /// <summary>The UDP port the server listens on.</summary>
    public int Port => _shards[0].Port;

    /// <summary>
    /// Threaded mode: called on a library receive thread right after a packet or peer event was queued, so a host
    /// can handle it at once instead of waking a thread of its own (a thread wake can cost milliseconds on a busy
    /// machine). May be called from several threads at once. Null: events wait for the next <see cref="Poll"/>.
    /// </summary>
    public Action? PacketArrived { get; set; }

    /// <summary>
    /// True when the last <see cref="Flush"/> left sends queued (threaded mode wakes a send thread at most every
    /// 0.5 ms); flush again after that time, or they wait for the library's own pass (15 ms).
    /// </summary>
    public bool HasDeferredSends => _shards.Any(s => s.HasDeferredSends);

    /// <summary>True when events are queued that no <see cref="Poll"/> has taken yet.</summary>
    public bool HasQueuedEvents => !_events.IsEmpty;

    /// <inheritdoc/>
    public void Poll(IServerTransportListener listener)
    {
        foreach (UdpServerShard shard in _shards)
        {
            shard.Receive();
        }

        while (_events.TryDequeue(out UdpServerEvent e))
        {
            switch (e.Kind)
            {
                case UdpServerEventKind.Connected:
                    _peers[e.PeerId] = (e.Peer, e.Shard);
                    listener.OnPeerConnected(e.PeerId);
                    break;
                case UdpServerEventKind.Disconnected:
                    _peers.Remove(e.PeerId);
                    if (!_closedHere.Remove(e.PeerId))
                    {
                        listener.OnPeerDisconnected(e.PeerId, e.Reason);
                    }

                    break;
                case UdpServerEventKind.Received:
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
        if (_peers.TryGetValue(peerId, out var target))
        {
            target.Peer.Send(data, UdpChannels.ChannelOf(delivery), UdpChannels.MethodOf(delivery));
            target.Shard.HasSends = true;
        }
    }

    /// <inheritdoc/>
    public void Disconnect(int peerId, ReadOnlySpan<byte> closeData)
    {
        if (_peers.Remove(peerId, out var target))
        {
            _closedHere.Add(peerId);
            target.Shard.Manager.DisconnectPeer(target.Peer, closeData.ToArray());
        }
    }

    /// <inheritdoc/>
    public void Flush()
    {
        foreach (UdpServerShard shard in _shards)
        {
            shard.Flush();
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (UdpServerShard shard in _shards)
        {
            shard.Manager.Stop();
        }
    }

    internal bool TryAdmit() => Interlocked.Increment(ref _connectedCount) <= _maxPeers || Release();

    internal int NextPeerId() => Interlocked.Increment(ref _nextPeerId);

    internal void PeerGone() => Interlocked.Decrement(ref _connectedCount);

    internal void Enqueue(UdpServerEvent e)
    {
        _events.Enqueue(e);
        PacketArrived?.Invoke();
    }

    private bool Release()
    {
        Interlocked.Decrement(ref _connectedCount);
        return false;
    }
}

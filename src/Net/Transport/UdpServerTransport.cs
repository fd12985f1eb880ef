using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// The server side over LiteNetLib UDP. Received events wait in one queue, in arrival order per peer, until the
/// server's tick takes them in <see cref="Poll"/>.
/// <para>Manual mode (what <c>ServerHost</c>'s ticked and spinning modes use): no library threads; a pump per
/// shard calls <see cref="Receive"/>, then the server's tick, then <see cref="Update"/>. Threaded mode: the
/// library's receive threads queue each packet and call <see cref="PacketArrived"/>, and <see cref="Flush"/>
/// wakes the library's send threads.</para>
/// <para>With more than one shard, that many sockets share the port (SO_REUSEPORT): the kernel spreads the
/// clients over them by address, and each shard reads and sends for its own clients, so the socket work
/// scales past one thread.</para>
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly UdpServerShard[] _shards;
    private readonly ConcurrentQueue<UdpServerEvent> _events = new();
    private readonly Dictionary<int, (NetPeer Peer, UdpServerShard Shard)> _peers = new();
    private readonly HashSet<int> _closedHere = new();
    private readonly int _maxPeers;
    private readonly bool _manualMode;
    private int _nextPeerId;
    private int _connectedCount;

    /// <summary>Starts listening on <paramref name="bindAddress"/>:<paramref name="port"/> (0 = any free
    /// port).</summary>
    /// <param name="bindAddress">Address to bind, e.g. 127.0.0.1 or 0.0.0.0.</param>
    /// <param name="port">UDP port; 0 picks a free one, see <see cref="Port"/>.</param>
    /// <param name="maxPeers">Connect requests beyond this many connected peers are refused.</param>
    /// <param name="disconnectTimeoutMs">A peer silent this long (milliseconds) counts as gone.</param>
    /// <param name="manualMode">Run no library threads: the caller pumps each shard (<see cref="Receive"/>,
    /// <see cref="Update"/>).</param>
    /// <param name="shards">Sockets sharing the port, 1 … 16; each wants its own pump thread in manual mode, and
    /// has its own receive and send thread otherwise.</param>
    public UdpServerTransport(IPAddress bindAddress, int port, int maxPeers = 20000, int disconnectTimeoutMs = 10000,
        bool manualMode = true, int shards = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(shards, 16);
        _maxPeers = maxPeers;
        _manualMode = manualMode;
        _shards = new UdpServerShard[shards];
        for (var i = 0; i < shards; i++)
        {
            _shards[i] = new UdpServerShard(this, bindAddress, port, disconnectTimeoutMs, manualMode, shareThePort: shards > 1);
            port = _shards[i].Port;
        }
    }

    /// <summary>The UDP port the server listens on.</summary>
    public int Port => _shards[0].Port;

    /// <summary>Peers connected or connecting now; safe from any thread.</summary>
    public int ConnectedCount => Volatile.Read(ref _connectedCount);

    /// <summary>Peers connected on each shard now; safe from any thread.</summary>
    public IReadOnlyList<int> PeersPerShard => _shards.Select(s => s.PeerCount).ToArray();

    /// <summary>Sockets sharing the port; pump each with its index, 0 … ShardCount − 1.</summary>
    public int ShardCount => _shards.Length;

    /// <summary>
    /// Threaded mode: called on a library receive thread right after a packet or peer event was queued, so a host
    /// can handle it at once instead of waking a thread of its own. May be called from several threads at once.
    /// Null: events wait for the next <see cref="Poll"/>.
    /// </summary>
    public Action? PacketArrived { get; set; }

    /// <summary>
    /// Answers datagrams sent outside any connection (probes and broadcast room searches); called on the thread
    /// that reads the socket. Null: such datagrams are dropped.
    /// </summary>
    public UnconnectedQueryHandler? UnconnectedQuery { get; set; }

    /// <summary>Threaded mode: true when the last <see cref="Flush"/> left sends queued (a send thread is woken
    /// at most every 0.5 ms); flush again after that time, or they wait for the library's own pass (15 ms).</summary>
    public bool HasDeferredSends => _shards.Any(s => s.HasSends);

    /// <summary>True when events are queued that no <see cref="Poll"/> has taken yet.</summary>
    public bool HasQueuedEvents => !_events.IsEmpty;

    /// <summary>
    /// Manual mode: reads what shard <paramref name="shard"/>'s socket holds and queues it for <see cref="Poll"/>.
    /// One thread at a time per shard; different shards may be pumped at once. True when anything arrived.
    /// </summary>
    public bool Receive(int shard) => _shards[shard].Receive();

    /// <summary>
    /// Manual mode: sends what was queued to shard <paramref name="shard"/>'s peers (several small packets to one
    /// peer share a datagram) and runs the library's timers: pings, resends, timeouts. Same thread rule as
    /// <see cref="Receive"/>. True when the tick had queued something for the shard's peers.
    /// </summary>
    public bool Update(int shard) => _shards[shard].Update();

    /// <summary>
    /// Hands the events queued so far to <paramref name="listener"/>; reads no socket (the pumps do). Events
    /// queued meanwhile wait for the next poll: with several pumps queueing, draining until empty could keep one
    /// pump here while its own socket overflows.
    /// </summary>
    public void Poll(IServerTransportListener listener)
    {
        for (var pending = _events.Count; pending > 0 && _events.TryDequeue(out var e); pending--)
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
                case UdpServerEventKind.Refused:
                    if (!_closedHere.Contains(e.PeerId))
                    {
                        listener.OnMessageRefused(e.PeerId);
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

    /// <summary>Datagrams the sockets' guards dropped unread: junk and connect floods from strangers, and
    /// oversized fragmented messages.</summary>
    public long DroppedDatagrams => _shards.Sum(s => s.Guard.Dropped);

    /// <inheritdoc/>
    public string RemoteAddress(int peerId) =>
        _peers.TryGetValue(peerId, out var target) ? target.Peer.Address.ToString() : "";

    /// <summary>Reliable packets not yet acknowledged, each counted as a full datagram: the library counts
    /// packets, not bytes, so this is an upper estimate.</summary>
    public long QueuedBytes(int peerId) =>
        _peers.TryGetValue(peerId, out var target)
            ? (long)target.Peer.GetPacketsCountInReliableQueue(UdpChannels.Reliable, ordered: true) * target.Peer.Mtu
            : 0;

    /// <inheritdoc/>
    public void Disconnect(int peerId, ReadOnlySpan<byte> closeData)
    {
        if (_peers.Remove(peerId, out var target))
        {
            _closedHere.Add(peerId);
            target.Shard.Manager.DisconnectPeer(target.Peer, closeData.ToArray());
        }
    }

    /// <summary>Threaded mode: wakes the send threads of shards with queued sends. Manual mode: nothing to do,
    /// each shard's pump calls <see cref="Update"/> right after the tick.</summary>
    public void Flush()
    {
        if (!_manualMode)
        {
            foreach (var shard in _shards)
            {
                _ = shard.Update();
            }
        }
    }

    /// <summary>Sends what is still queued (a shutdown's close messages), then closes the sockets. Call when no
    /// pump runs any more.</summary>
    public void Dispose()
    {
        foreach (var shard in _shards)
        {
            if (_manualMode)
            {
                _ = shard.Update();
            }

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

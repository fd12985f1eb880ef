using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// The server side over LiteNetLib UDP. Received events wait in a queue per socket shard, in arrival order per
/// peer, until a poll takes them.
/// <para>Manual mode (what <c>ServerHost</c>'s ticked and spinning modes use): no library threads; pumps call
/// <see cref="Receive"/>, poll the shards they read (<see cref="Poll(int, IServerTransportListener)"/>, one
/// thread per shard at a time, shards at once on different threads), then <see cref="Update"/>. Threaded mode:
/// the library's receive threads queue each packet and call <see cref="PacketArrived"/>, and
/// <see cref="Flush"/> wakes the library's send threads.</para>
/// <para>With more than one shard, that many sockets share the port (SO_REUSEPORT): the kernel spreads the
/// clients over them by address, and each shard reads and sends for its own clients, so the socket work
/// scales past one thread. <see cref="Send"/> may be called from any thread: the packet waits in its peer's
/// shard until that shard's next update.</para>
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly UdpServerShard[] _shards;
    private readonly ConcurrentDictionary<int, (NetPeer Peer, UdpServerShard Shard)> _peers = new();
    private readonly ConcurrentDictionary<int, bool> _closedHere = new();
    private readonly int _maxPeers;
    private readonly bool _manualMode;
    private readonly int _wake = SocketReadiness.CreateWake();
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

        CanWaitOnSockets = SocketReadiness.Supported && _shards.All(s => s.WaitableSocket >= 0);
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
    /// Null: events wait for the next poll.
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

    /// <summary>True when events are queued that no poll has taken yet.</summary>
    public bool HasQueuedEvents => _shards.Any(s => !s.Events.IsEmpty);

    /// <summary>True when every shard's socket can be waited on (<see cref="WaitForDatagrams"/>): an IPv4 bind on
    /// Linux.</summary>
    public bool CanWaitOnSockets { get; }

    /// <summary>
    /// Manual mode: reads what shard <paramref name="shard"/>'s socket holds and queues it for a poll.
    /// One thread at a time per shard; different shards may be pumped at once. True when anything arrived.
    /// </summary>
    public bool Receive(int shard) => _shards[shard].Receive();

    /// <summary>
    /// Manual mode: sends what was queued to shard <paramref name="shard"/>'s peers (several small packets to one
    /// peer share a datagram), with what the library holds for the peers heard from, and runs the library's timers
    /// (pings, resends, timeouts) for every peer when they are due. Same thread rule as <see cref="Receive"/>.
    /// True when the tick had queued something for the shard's peers. <paramref name="read"/>: the socket may
    /// have had something since the last update; false lets a shard with nothing read and nothing to send do
    /// nothing until the library's timers are due.
    /// </summary>
    public bool Update(int shard, bool read = true) => _shards[shard].Update(read);

    /// <summary>
    /// Waits until a socket of <paramref name="shards"/> holds a datagram or <paramref name="deadline"/>
    /// (<see cref="System.Diagnostics.Stopwatch"/> ticks) has passed; a deadline already past only looks. Bit i of
    /// the result is set when shards[i] has something to read. Without <see cref="CanWaitOnSockets"/> it sleeps
    /// and calls every shard ready.
    /// </summary>
    public ulong WaitForDatagrams(ReadOnlySpan<int> shards, long deadline)
    {
        if (!CanWaitOnSockets)
        {
            return SocketReadiness.Wait(ReadOnlySpan<int>.Empty, deadline) | ((1UL << shards.Length) - 1);
        }

        Span<int> sockets = stackalloc int[shards.Length + 1];
        for (var i = 0; i < shards.Length; i++)
        {
            sockets[i] = _shards[shards[i]].WaitableSocket;
        }

        sockets[^1] = _wake;
        var ready = SocketReadiness.Wait(sockets, deadline);
        var woken = 1UL << shards.Length;
        if ((ready & woken) != 0)
        {
            SocketReadiness.ClearWake(_wake);
        }

        return ready & ~woken;
    }

    /// <summary>Ends every <see cref="WaitForDatagrams"/> now, e.g. to stop.</summary>
    public void WakeWaiters() => SocketReadiness.Wake(_wake);

    /// <summary>
    /// Hands the events queued so far on every shard to <paramref name="listener"/>, shard after shard; reads no
    /// socket (the pumps do). Events queued meanwhile wait for the next poll: with several pumps queueing,
    /// draining until empty could keep one pump here while its own socket overflows.
    /// </summary>
    public void Poll(IServerTransportListener listener)
    {
        for (var shard = 0; shard < _shards.Length; shard++)
        {
            Poll(shard, listener);
        }
    }

    /// <summary>Hands the events queued so far on shard <paramref name="shard"/> to <paramref name="listener"/>,
    /// in arrival order. One thread at a time per shard; different shards may be polled at once.</summary>
    public void Poll(int shard, IServerTransportListener listener)
    {
        var events = _shards[shard].Events;
        for (var pending = events.Count; pending > 0 && events.TryDequeue(out var e); pending--)
        {
            switch (e.Kind)
            {
                case UdpServerEventKind.Connected:
                    _peers[e.PeerId] = (e.Peer, e.Shard);
                    listener.OnPeerConnected(e.PeerId);
                    break;
                case UdpServerEventKind.Disconnected:
                    _peers.TryRemove(e.PeerId, out _);
                    if (!_closedHere.TryRemove(e.PeerId, out _))
                    {
                        listener.OnPeerDisconnected(e.PeerId, e.Reason);
                    }

                    break;
                case UdpServerEventKind.Refused:
                    if (!_closedHere.ContainsKey(e.PeerId))
                    {
                        listener.OnMessageRefused(e.PeerId);
                    }

                    break;
                case UdpServerEventKind.Received:
                    try
                    {
                        if (!_closedHere.ContainsKey(e.PeerId))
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
            target.Shard.Send(target.Peer, data, delivery);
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
        if (_peers.TryRemove(peerId, out var target))
        {
            _closedHere[peerId] = true;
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
                _ = shard.Update(read: true);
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
                _ = shard.Update(read: true);
            }

            shard.Manager.Stop();
        }

        SocketReadiness.CloseWake(_wake);
    }

    internal bool TryAdmit() => Interlocked.Increment(ref _connectedCount) <= _maxPeers || Release();

    internal int NextPeerId() => Interlocked.Increment(ref _nextPeerId);

    internal void PeerGone() => Interlocked.Decrement(ref _connectedCount);

    internal void Arrived() => PacketArrived?.Invoke();

    private bool Release()
    {
        Interlocked.Decrement(ref _connectedCount);
        return false;
    }
}

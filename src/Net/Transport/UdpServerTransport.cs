using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// The server side over LiteNetLib UDP. It runs no threads of its own: a pump (one thread per shard, see
/// <c>ServerHost</c>) calls <see cref="Receive"/>, then the server's tick, then <see cref="Update"/>. Received
/// events wait in one queue, in arrival order per peer, until the tick's <see cref="Poll"/>.
/// <para>With more than one shard, that many sockets share the port (SO_REUSEPORT): the kernel spreads the
/// clients over them by address, and each shard's pump reads and sends for its own clients, so the socket work
/// scales past one thread.</para>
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
    /// <param name="shards">Sockets sharing the port, 1 … 16; each wants its own pump thread.</param>
    public UdpServerTransport(IPAddress bindAddress, int port, int maxPeers = 20000, int disconnectTimeoutMs = 10000,
        int shards = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(shards, 16);
        _maxPeers = maxPeers;
        _shards = new UdpServerShard[shards];
        for (int i = 0; i < shards; i++)
        {
            _shards[i] = new UdpServerShard(this, bindAddress, port, disconnectTimeoutMs, shareThePort: shards > 1);
            port = _shards[i].Port;
        }
    }

    /// <summary>The UDP port the server listens on.</summary>
    public int Port => _shards[0].Port;

    /// <summary>Sockets sharing the port; pump each with its index, 0 … ShardCount − 1.</summary>
    public int ShardCount => _shards.Length;

    /// <summary>
    /// Reads what shard <paramref name="shard"/>'s socket holds and queues it for <see cref="Poll"/>. Call from
    /// that shard's pump thread only; pumps of different shards may run at once.
    /// </summary>
    public void Receive(int shard) => _shards[shard].Receive();

    /// <summary>
    /// Sends what was queued to shard <paramref name="shard"/>'s peers (several small packets to one peer share
    /// a datagram) and runs the library's timers: pings, resends, timeouts. Same thread rule as
    /// <see cref="Receive"/>.
    /// </summary>
    public void Update(int shard) => _shards[shard].Update();

    /// <summary>
    /// Hands the events queued so far to <paramref name="listener"/>; reads no socket (the pumps do). Events
    /// queued meanwhile wait for the next poll: with several pumps queueing, draining until empty could keep one
    /// pump here while its own socket overflows.
    /// </summary>
    public void Poll(IServerTransportListener listener)
    {
        for (int pending = _events.Count; pending > 0 && _events.TryDequeue(out UdpServerEvent e); pending--)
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

    /// <summary>Nothing to do: each shard's pump calls <see cref="Update"/> right after the tick.</summary>
    public void Flush()
    {
    }

    /// <summary>Sends what is still queued (a shutdown's close messages), then closes the sockets. Call when no
    /// pump runs any more.</summary>
    public void Dispose()
    {
        foreach (UdpServerShard shard in _shards)
        {
            shard.Update();
            shard.Manager.Stop();
        }
    }

    internal bool TryAdmit() => Interlocked.Increment(ref _connectedCount) <= _maxPeers || Release();

    internal int NextPeerId() => Interlocked.Increment(ref _nextPeerId);

    internal void PeerGone() => Interlocked.Decrement(ref _connectedCount);

    internal void Enqueue(UdpServerEvent e)
    {
        _events.Enqueue(e);
    }

    private bool Release()
    {
        Interlocked.Decrement(ref _connectedCount);
        return false;
    }
}

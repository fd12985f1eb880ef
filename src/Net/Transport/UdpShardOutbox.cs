using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// Packets queued to one shard's peers from any thread, handed to the library in queue order by the thread that
/// updates the shard. Two batches take turns: senders fill one while the updater sends the other, so a sender
/// holds the lock only for a copy, and the bytes live in one buffer per batch instead of a pooled array each.
/// </summary>
internal sealed class UdpShardOutbox
{
    private readonly Lock _lock = new();
    private Batch _filling = new();
    private Batch _sending = new();

    /// <summary>Queues a copy of <paramref name="data"/> for <paramref name="peer"/>; safe from any thread.</summary>
    public void Add(NetPeer peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        lock (_lock)
        {
            _filling.Add(peer, data, delivery);
        }
    }

    /// <summary>Hands everything queued so far to the library, adding each peer it went to to
    /// <paramref name="touched"/> when given. One thread at a time.</summary>
    public void HandOver(ISet<NetPeer>? touched = null)
    {
        lock (_lock)
        {
            (_filling, _sending) = (_sending, _filling);
        }

        _sending.SendAll(touched);
    }

    private sealed class Batch
    {
        private readonly List<(NetPeer Peer, int Start, int Length, Delivery Delivery)> _packets = new();
        private byte[] _bytes = new byte[16 * 1024];
        private int _used;

        public void Add(NetPeer peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (_used + data.Length > _bytes.Length)
            {
                Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + data.Length));
            }

            data.CopyTo(_bytes.AsSpan(_used));
            _packets.Add((peer, _used, data.Length, delivery));
            _used += data.Length;
        }

        public void SendAll(ISet<NetPeer>? touched)
        {
            foreach (var (peer, start, length, delivery) in _packets)
            {
                peer.Send(_bytes, start, length, UdpChannels.ChannelOf(delivery), UdpChannels.MethodOf(delivery));
                touched?.Add(peer);
            }

            _packets.Clear();
            _used = 0;
        }
    }
}

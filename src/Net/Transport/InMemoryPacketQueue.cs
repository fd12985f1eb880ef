namespace Floodrun.Net.Transport;

/// <summary>Packets and link events waiting for their due time, handed out in due order (ties in send order).</summary>
internal sealed class InMemoryPacketQueue
{
    private readonly PriorityQueue<InMemoryPacket, (TimeSpan Due, long Sequence)> _queue = new();
    private long _bytes;

    /// <summary>Data bytes waiting to be taken.</summary>
    public long Bytes
    {
        get
        {
            lock (_queue)
            {
                return _bytes;
            }
        }
    }

    public void Add(InMemoryPacket packet, TimeSpan due, long sequence)
    {
        lock (_queue)
        {
            _queue.Enqueue(packet, (due, sequence));
            _bytes += packet.Data.Length;
        }
    }

    public bool TryTakeDue(TimeSpan now, out InMemoryPacket packet)
    {
        lock (_queue)
        {
            if (_queue.TryPeek(out packet!, out var key) && key.Due <= now)
            {
                _queue.Dequeue();
                _bytes -= packet.Data.Length;
                return true;
            }

            packet = null!;
            return false;
        }
    }
}

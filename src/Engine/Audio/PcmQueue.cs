namespace Floodrun.Engine.Audio;

/// <summary>
/// The queue behind a PCM stream: writers add samples from any thread, the device side takes them
/// in order. Bounded by <see cref="AudioFormat.MaxQueuedSamples"/>; overflow drops the oldest samples
/// so a writer that runs ahead costs a skip, not ever-growing delay.
/// </summary>
public sealed class PcmQueue : IPcmStream
{
    private readonly short[] _ring;
    private readonly object _gate = new();
    private int _head;
    private int _count;
    private float _volume = 1f;

    public PcmQueue(int capacity = AudioFormat.MaxQueuedSamples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new short[capacity];
    }

    public int Capacity => _ring.Length;

    public int QueuedSamples
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True once disposed: the device side stops playing it.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Samples dropped so far because the queue was full.</summary>
    public long DroppedSamples { get; private set; }

    public void Write(ReadOnlySpan<short> samples)
    {
        if (IsClosed)
        {
            return;
        }

        lock (_gate)
        {
            if (samples.Length > _ring.Length)
            {
                DroppedSamples += samples.Length - _ring.Length;
                samples = samples[^_ring.Length..];
            }

            var overflow = _count + samples.Length - _ring.Length;
            if (overflow > 0)
            {
                _head = (_head + overflow) % _ring.Length;
                _count -= overflow;
                DroppedSamples += overflow;
            }

            var tail = (_head + _count) % _ring.Length;
            var first = Math.Min(samples.Length, _ring.Length - tail);
            samples[..first].CopyTo(_ring.AsSpan(tail));
            samples[first..].CopyTo(_ring);
            _count += samples.Length;
        }
    }

    /// <summary>Takes up to <paramref name="destination"/>.Length samples, oldest first; returns how many.</summary>
    public int Read(Span<short> destination)
    {
        lock (_gate)
        {
            var n = Math.Min(destination.Length, _count);
            var first = Math.Min(n, _ring.Length - _head);
            _ring.AsSpan(_head, first).CopyTo(destination);
            _ring.AsSpan(0, n - first).CopyTo(destination[first..]);
            _head = (_head + n) % _ring.Length;
            _count -= n;
            return n;
        }
    }

    public void Dispose()
    {
        IsClosed = true;
        lock (_gate)
        {
            _count = 0;
        }
    }
}

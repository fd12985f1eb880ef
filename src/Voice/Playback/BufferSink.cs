namespace Floodrun.Voice.Playback;

/// <summary>A sink that keeps the last samples written (at most <see cref="Capacity"/>): the headless speaker's
/// output, which tests read.</summary>
public sealed class BufferSink(int capacity = VoiceFormat.SampleRate * 5) : IVoiceSink
{
    private readonly Queue<short> _samples = new();

    public int Capacity { get; } = capacity;

    /// <summary>Samples written since it was made.</summary>
    public long TotalWritten { get; private set; }

    public void Write(ReadOnlySpan<short> samples)
    {
        foreach (var s in samples)
        {
            _samples.Enqueue(s);
        }

        while (_samples.Count > Capacity)
        {
            _samples.Dequeue();
        }

        TotalWritten += samples.Length;
    }

    /// <summary>A copy of the samples kept, oldest first.</summary>
    public short[] Samples() => [.. _samples];

    public void Dispose()
    {
    }
}

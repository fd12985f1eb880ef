namespace Floodrun.Engine.Audio;

/// <summary>
/// A continuous 48 kHz mono 16-bit PCM stream. Written samples queue up and play in order; when the
/// queue runs dry the stream plays silence until more arrives. May be written from any thread.
/// </summary>
public interface IPcmStream : IDisposable
{
    /// <summary>Queues samples; when more than <see cref="AudioFormat.MaxQueuedSamples"/> wait, the oldest are dropped.</summary>
    void Write(ReadOnlySpan<short> samples);

    /// <summary>Samples written but not yet handed to the device.</summary>
    int QueuedSamples { get; }

    /// <summary>0 (silent) to 1.</summary>
    float Volume { get; set; }
}

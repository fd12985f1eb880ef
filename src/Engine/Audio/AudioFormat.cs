namespace Floodrun.Engine.Audio;

/// <summary>The one PCM format the engine's audio speaks.</summary>
public static class AudioFormat
{
    /// <summary>Samples per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>Samples in 20 ms, the size of one voice frame.</summary>
    public const int FrameSamples = SampleRate / 50;

    /// <summary>A stream holds at most half a second; more means the writer runs ahead and latency would grow.</summary>
    public const int MaxQueuedSamples = SampleRate / 2;
}

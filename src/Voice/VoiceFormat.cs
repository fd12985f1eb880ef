namespace Floodrun.Voice;

/// <summary>The one format voice travels in: 48 kHz mono 16-bit PCM in 20 ms frames, Opus at a speech bit rate.</summary>
public static class VoiceFormat
{
    /// <summary>Samples per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>Samples in one 20 ms frame.</summary>
    public const int FrameSamples = SampleRate / 50;

    /// <summary>One frame's length in seconds.</summary>
    public const double FrameSeconds = 0.02;

    /// <summary>Opus bit rate, bits per second.</summary>
    public const int Bitrate = 24000;

    /// <summary>The largest Opus packet.</summary>
    public const int MaxPacketBytes = 1275;
}

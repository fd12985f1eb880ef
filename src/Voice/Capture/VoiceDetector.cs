namespace Floodrun.Voice.Capture;

/// <summary>
/// Energy-based voice detection: a frame is voice when its level is over a threshold, and the few frames after
/// the last loud one still count, so the ends of words are not clipped.
/// </summary>
public sealed class VoiceDetector
{
    /// <summary>Level a frame must reach to count as voice, in dB below full scale.</summary>
    public double thresholdDb = -45;

    /// <summary>Frames after the last loud one that still go out.</summary>
    public int hangoverFrames = 10;

    private int _quietFrames = int.MaxValue;

    /// <summary>The frame's RMS level, dB below full scale (−∞ for silence).</summary>
    public static double LevelDb(ReadOnlySpan<short> frame)
    {
        double sum = 0;
        foreach (var s in frame)
        {
            sum += (double)s * s;
        }

        var rms = Math.Sqrt(sum / Math.Max(1, frame.Length)) / short.MaxValue;
        return 20 * Math.Log10(rms);
    }

    /// <summary>True when the frame (or one shortly before it) is voice.</summary>
    public bool IsVoice(ReadOnlySpan<short> frame)
    {
        _quietFrames = LevelDb(frame) >= thresholdDb ? 0 : _quietFrames == int.MaxValue ? int.MaxValue : _quietFrames + 1;
        return _quietFrames <= hangoverFrames;
    }
}

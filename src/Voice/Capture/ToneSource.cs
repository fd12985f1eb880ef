namespace Floodrun.Voice.Capture;

/// <summary>A steady sine tone, for tests and bots: a voice whose pitch can be measured at the far end.</summary>
public sealed class ToneSource(double frequency, double amplitude = 0.5) : IVoiceSource
{
    private long _sample;

    public double Frequency { get; } = frequency;

    public bool TryRead(Span<short> frame)
    {
        for (var i = 0; i < frame.Length; i++, _sample++)
        {
            var t = (double)_sample / VoiceFormat.SampleRate;
            frame[i] = (short)(Math.Sin(2 * Math.PI * Frequency * t) * amplitude * short.MaxValue);
        }

        return true;
    }

    public void Dispose()
    {
    }
}

using Floodrun.Voice;
using Floodrun.Voice.Capture;

namespace Floodrun.Benchmarks;

/// <summary>
/// A stand-in for a talking player, made here so the figures repeat: a voiced buzz (harmonics of a gliding pitch
/// near 140 Hz) in syllables of about 4 a second, with a short pause after every few, at speaking level.
/// </summary>
public sealed class SpeechLikeSource : IVoiceSource
{
    private long _sample;

    public bool TryRead(Span<short> frame)
    {
        for (var i = 0; i < frame.Length; i++, _sample++)
        {
            var t = (double)_sample / VoiceFormat.SampleRate;
            var pitch = 140 + 25 * Math.Sin(2 * Math.PI * 0.7 * t);
            double buzz = 0;
            for (var h = 1; h <= 12; h++)
            {
                buzz += Math.Sin(2 * Math.PI * pitch * h * t + h) / h;
            }

            var syllable = Math.Max(0, Math.Sin(2 * Math.PI * 4 * t));
            var phrase = t % 2.5 < 2.0 ? 1 : 0;
            frame[i] = (short)(buzz * syllable * phrase * 0.25 * short.MaxValue / 2);
        }

        return true;
    }

    public void Dispose()
    {
    }
}

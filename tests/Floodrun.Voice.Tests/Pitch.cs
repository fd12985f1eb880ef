namespace Floodrun.Voice.Tests;

/// <summary>Measures sound as a listener would check it.</summary>
public static class Pitch
{
    /// <summary>The frequency of a steady tone, from its rising zero crossings, in Hz.</summary>
    public static double Frequency(ReadOnlySpan<short> samples)
    {
        int first = -1, last = -1, crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                if (first < 0)
                {
                    first = i;
                }

                last = i;
                crossings++;
            }
        }

        return crossings < 2 ? 0 : (crossings - 1) * (double)VoiceFormat.SampleRate / (last - first);
    }

    /// <summary>RMS level as a fraction of full scale.</summary>
    public static double Rms(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
        }

        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length) / short.MaxValue;
    }
}

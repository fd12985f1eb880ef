using Floodrun.Engine.Audio;
using Floodrun.Game;

namespace Floodrun.Desktop.Audio;

/// <summary>
/// The game's sounds (<see cref="GameAssets.Sounds"/>), synthesised at start-up so the game ships no recorded audio.
/// All are 48 kHz mono 16-bit, and the same every run (the noise is seeded).
/// </summary>
public static class UiSounds
{
    /// <summary>Registers every sound of the game's manifest.</summary>
    /// <exception cref="InvalidOperationException">the manifest names a sound made nowhere here</exception>
    public static void RegisterAll(IAudioOutput output)
    {
        foreach (var name in GameAssets.Sounds)
        {
            output.RegisterEffect(name, Make(name));
        }
    }

    /// <summary>The samples of one of the game's sounds.</summary>
    public static short[] Make(string name) => name switch
    {
        GameAssets.KClickSound => MakeClick(),
        GameAssets.KCountdownBeepSound => MakeBeep(880, 0.15),
        GameAssets.KCountdownGoSound => MakeBeep(1320, 0.4),
        GameAssets.KSplashSound => MakeSplash(),
        _ => throw new InvalidOperationException($"the game's sound '{name}' is made nowhere"),
    };

    /// <summary>A short wooden tick: a fast-decaying 1.8 kHz tone with a little noise on the attack.</summary>
    public static short[] MakeClick()
    {
        var samples = new short[Samples(0.035)];
        var noise = new Noise(17);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / AudioFormat.SampleRate;
            var tone = Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t * 140);
            var tick = noise.Next() * Math.Exp(-t * 900);
            samples[i] = ToPcm(0.5 * tone + 0.25 * tick);
        }

        return samples;
    }

    /// <summary>A clean tone with its second harmonic, soft attack and release so it never clicks.</summary>
    public static short[] MakeBeep(double frequency, double seconds)
    {
        var samples = new short[Samples(seconds)];
        var fade = Samples(0.008);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / AudioFormat.SampleRate;
            var envelope = Math.Min(1.0, Math.Min(i, samples.Length - 1 - i) / (double)fade);
            var wave = Math.Sin(2 * Math.PI * frequency * t) + 0.3 * Math.Sin(4 * Math.PI * frequency * t);
            samples[i] = ToPcm(0.4 * envelope * wave);
        }

        return samples;
    }

    /// <summary>Low-passed noise with a falling cut-off and a burst envelope: water being hit.</summary>
    public static short[] MakeSplash()
    {
        var samples = new short[Samples(0.6)];
        var noise = new Noise(91);
        double low = 0, band = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / AudioFormat.SampleRate;
            var cutoff = 600 + 5000 * Math.Exp(-t * 6);
            var f = 2 * Math.Sin(Math.PI * cutoff / AudioFormat.SampleRate);
            // state-variable filter: cheap and stable at these cut-offs
            low += f * band;
            band += f * (noise.Next() - low - 0.5 * band);
            var envelope = (1 - Math.Exp(-t * 300)) * Math.Exp(-t * 5.5);
            samples[i] = ToPcm(0.9 * envelope * low);
        }

        return samples;
    }

    private static int Samples(double seconds) => (int)(seconds * AudioFormat.SampleRate);

    private static short ToPcm(double value) => (short)(Math.Clamp(value, -1.0, 1.0) * short.MaxValue);

    /// <summary>White noise in [-1, 1) from a seeded xorshift.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }
}

using Floodrun.Engine;
using Floodrun.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Effects are raylib sounds (a few aliases each, so repeats
/// overlap); streams are raylib audio streams fed from a <see cref="PcmQueue"/> by <see cref="Pump"/>.
/// Every raylib call happens on the window thread: create, pump and dispose it there.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Samples per device buffer: 40 ms, enough to ride out a slow frame.</summary>
    private const int StreamBufferSamples = AudioFormat.FrameSamples * 2;

    private const int VoicesPerEffect = 4;

    private readonly Dictionary<string, Effect> _effects = new(StringComparer.Ordinal);
    private readonly List<Sound> _oneShots = [];
    private readonly List<(PcmQueue Queue, AudioStream Stream)> _streams = [];
    private readonly short[] _chunk = new short[StreamBufferSamples];

    private RaylibAudioOutput()
    {
    }

    public bool IsAudible => true;

    /// <summary>
    /// Opens the default sound device. Without one (no sound card, no sound server) the game runs
    /// silent: one warning line and a <see cref="SilentAudioOutput"/>.
    /// </summary>
    public static IAudioOutput Open()
    {
        // raylib's own lines about the failed device would repeat our warning
        SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaMessages.Silence())
        {
            InitAudioDevice();
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened: the game runs silent");
            return new SilentAudioOutput();
        }

        SetAudioStreamBufferSizeDefault(StreamBufferSamples);
        return new RaylibAudioOutput();
    }

    public void RegisterEffect(string name, ReadOnlySpan<short> samples)
    {
        if (_effects.Remove(name, out var old))
        {
            old.Unload();
        }

        _effects[name] = new Effect(LoadPcm(samples));
    }

    public bool HasEffect(string name) => _effects.ContainsKey(name);

    public void PlayEffect(string name, float volume = 1f)
    {
        if (_effects.TryGetValue(name, out var effect))
        {
            effect.Play(Math.Clamp(volume, 0f, 1f));
        }
    }

    public void PlayEffect(ReadOnlySpan<short> samples, float volume = 1f)
    {
        if (samples.IsEmpty)
        {
            return;
        }

        var sound = LoadPcm(samples);
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        PlaySound(sound);
        _oneShots.Add(sound);
    }

    public IPcmStream OpenStream()
    {
        var queue = new PcmQueue();
        var stream = LoadAudioStream(AudioFormat.SampleRate, 16, 1);
        _streams.Add((queue, stream));
        Feed(queue, stream);
        PlayAudioStream(stream);
        return queue;
    }

    /// <summary>Once per frame: refills stream buffers the device has played and frees finished one-shots.</summary>
    public void Pump()
    {
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            var (queue, stream) = _streams[i];
            if (queue.IsClosed)
            {
                UnloadAudioStream(stream);
                _streams.RemoveAt(i);
                continue;
            }

            SetAudioStreamVolume(stream, queue.Volume);
            Feed(queue, stream);
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (IsSoundPlaying(_oneShots[i]))
            {
                continue;
            }

            UnloadSound(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, stream) in _streams)
        {
            UnloadAudioStream(stream);
        }

        _streams.Clear();
        foreach (var sound in _oneShots)
        {
            UnloadSound(sound);
        }

        _oneShots.Clear();
        foreach (var effect in _effects.Values)
        {
            effect.Unload();
        }

        _effects.Clear();
        CloseAudioDevice();
    }

    private void Feed(PcmQueue queue, AudioStream stream)
    {
        // a dry queue still gets a buffer (of silence) so the stream keeps its place and plays on when data returns
        while (IsAudioStreamProcessed(stream))
        {
            var n = queue.Read(_chunk);
            _chunk.AsSpan(n).Clear();
            fixed (short* p = _chunk)
            {
                UpdateAudioStream(stream, p, _chunk.Length);
            }
        }
    }

    private static Sound LoadPcm(ReadOnlySpan<short> samples)
    {
        fixed (short* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = AudioFormat.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // raylib copies the samples into the sound's own buffer
            return LoadSoundFromWave(wave);
        }
    }

    private sealed class Effect(Sound sound)
    {
        private readonly List<Sound> _voices = [sound];

        public void Play(float volume)
        {
            var free = _voices.FindIndex(v => !IsSoundPlaying(v));
            if (free < 0 && _voices.Count < VoicesPerEffect)
            {
                _voices.Add(LoadSoundAlias(_voices[0]));
                free = _voices.Count - 1;
            }

            // all voices busy: the first one starts over
            var voice = _voices[Math.Max(free, 0)];
            SetSoundVolume(voice, volume);
            PlaySound(voice);
        }

        public void Unload()
        {
            for (var i = 1; i < _voices.Count; i++)
            {
                UnloadSoundAlias(_voices[i]);
            }

            UnloadSound(_voices[0]);
        }
    }
}

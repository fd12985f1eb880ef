/*
 * Fulfils the audio contract without a device by remembering effect names for lookups and
 * discarding samples and play requests.
 */
namespace Floodrun.Engine.Audio;

/// <summary>An output that plays nothing: headless clients, bots, tests and machines without a sound device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>
    /// Ordinal comparison is case-sensitive, so "Jump" and "jump" count as two effects.
    /// </summary>
    private readonly HashSet<string> _effects = new(StringComparer.Ordinal);

    public bool IsAudible => false;

    public void RegisterEffect(string name, ReadOnlySpan<short> samples) => _effects.Add(name);

    public bool HasEffect(string name) => _effects.Contains(name);

    public void PlayEffect(string name, float volume = 1f)
    {
    }

    public void PlayEffect(ReadOnlySpan<short> samples, float volume = 1f)
    {
    }

    /// <summary>
    /// Each caller gets its own stream, so a volume set on one leaves others unchanged.
    /// </summary>
    public IPcmStream OpenStream() => new DiscardStream();

    public void Dispose()
    {
    }

    private sealed class DiscardStream : IPcmStream
    {
        /// <summary>
        /// Stays zero even straight after a write, because samples are dropped, not queued.
        /// </summary>
        public int QueuedSamples => 0;
        public float Volume { get; set; } = 1f;

        public void Write(ReadOnlySpan<short> samples)
        {
        }

        public void Dispose()
        {
        }
    }
}

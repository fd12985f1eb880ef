using Floodrun.Engine.Audio;

namespace Floodrun.TestSupport;

/// <summary>An audio output that plays nothing and remembers which named effects were asked for, in order.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string> _played = [];

    public IReadOnlyList<string> Played => _played;

    public bool IsAudible => false;

    public void RegisterEffect(string name, ReadOnlySpan<short> samples)
    {
    }

    public bool HasEffect(string name) => true;

    public void PlayEffect(string name, float volume = 1f) => _played.Add(name);

    public void PlayEffect(ReadOnlySpan<short> samples, float volume = 1f)
    {
    }

    public IPcmStream OpenStream() => new PcmQueue();

    public void Dispose()
    {
    }
}

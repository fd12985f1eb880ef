namespace Floodrun.Voice.Playback;

/// <summary>Where a speaker's decoded voice goes: the desktop's audio output, or a buffer tests read.</summary>
public interface IVoiceSink : IDisposable
{
    /// <summary>Plays <paramref name="samples"/> (48 kHz mono) after what came before.</summary>
    void Write(ReadOnlySpan<short> samples);
}

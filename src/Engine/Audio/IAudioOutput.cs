namespace Floodrun.Engine.Audio;

/// <summary>
/// Where the game's sound goes. All sample data is 48 kHz mono signed 16-bit PCM
/// (<see cref="AudioFormat"/>). Calls come from the engine's main thread; an output without a
/// sound device accepts every call and plays nothing.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when the output is silent (no device, headless, tests).</summary>
    bool IsAudible { get; }

    /// <summary>Stores a short effect under a name; a later registration under the same name replaces it.</summary>
    void RegisterEffect(string name, ReadOnlySpan<short> samples);

    bool HasEffect(string name);

    /// <summary>Plays a registered effect from its start; overlapping plays mix. An unknown name is ignored.</summary>
    /// <param name="name"></param>
    /// <param name="volume">0 (silent) to 1 (as recorded)</param>
    void PlayEffect(string name, float volume = 1f);

    /// <summary>Plays samples once, without registering them (copied during the call).</summary>
    void PlayEffect(ReadOnlySpan<short> samples, float volume = 1f);

    /// <summary>Opens a stream the caller keeps feeding (decoded voice, for example); dispose it to stop.</summary>
    IPcmStream OpenStream();
}

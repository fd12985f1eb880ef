namespace Floodrun.Engine.Audio;

/// <summary>
/// Gives game code the runtime's audio output: <c>runtime.GetSystem&lt;AudioSystem&gt;()</c>. The host
/// adds it with the device's output; without a host it is silent.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public AudioSystem()
        : this(new SilentAudioOutput())
    {
    }

    public AudioSystem(IAudioOutput output) => Output = output;

    public IAudioOutput Output { get; }

    /// <summary>Plays a registered effect; see <see cref="IAudioOutput.PlayEffect(string, float)"/>.</summary>
    public void PlayEffect(string name, float volume = 1f) => Output.PlayEffect(name, volume);
}

using Floodrun.Engine;
using Floodrun.Engine.Audio;
using Floodrun.Engine.Networking;
using Floodrun.Voice.Capture;
using Floodrun.Voice.Playback;
using Floodrun.Voice.Relay;

namespace Floodrun.Game.Social;

/// <summary>
/// This client's voice: the voice client over the room service's connection, moved on once per frame, the source
/// a local recorder captures from (the microphone, or silence where there is none) and the sink each remote voice
/// plays into (the audio output, or a buffer when the output is silent).
/// </summary>
public sealed class VoiceService : EngineSystem
{
    private VoiceClient? _client;

    /// <summary>Makes the source of a local recorder; the microphone by default. Tests and bots set a tone.</summary>
    public Func<IVoiceSource> CreateSource { get; set; } = () => MicrophoneSource.OpenOrSilent(EngineNetLog.Instance);

    /// <summary>Whether this machine can capture at all (the desktop's stand-in for the microphone permission).</summary>
    public Func<bool> HasCaptureDevice { get; set; } = MicrophoneSource.HasCaptureDevice;

    /// <summary>Every remote voice is silent while this is set, also voices that arrive later.</summary>
    public bool OthersMuted { get; set; }

    /// <summary>The voice client over the current network connection; null without one.</summary>
    public VoiceClient? Client => _client ??= Network.Client is { } net ? new VoiceClient(net, EngineNetLog.Instance) : null;

    /// <summary>A sink for one remote voice.</summary>
    public IVoiceSink CreateSink() =>
        Runtime.GetSystem<AudioSystem>() is { Output.IsAudible: true } audio
            ? new PcmStreamSink(audio.Output.OpenStream())
            : new BufferSink();

    protected override void OnUpdate() => _client?.Service(Runtime.Time.UnscaledDeltaTime);

    // the connection outlives the runtime (its owner disposes it), so the voice client lets go of it here
    protected override void OnDisposed()
    {
        _client?.Dispose();
        _client = null;
    }
}

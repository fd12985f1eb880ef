using Floodrun.Engine.Networking;
using Floodrun.Voice.Capture;

namespace Floodrun.Game.Social;

/// <summary>
/// The voice object's recorder: on the copy this client owns it captures (only while the object exists) and
/// sends; on other players' copies it does nothing.
/// </summary>
public sealed class Recorder : NetBehaviour
{
    private VoiceRecorder? _recorder;

    /// <summary>The capture and send state; null on copies this client does not own.</summary>
    public VoiceRecorder? Voice => _recorder;

    public bool TransmitEnabled
    {
        get => _recorder?.TransmitEnabled ?? false;
        set => _recorder?.TransmitEnabled = value;
    }

    public bool VoiceDetection
    {
        get => _recorder?.VoiceDetection ?? false;
        set => _recorder?.VoiceDetection = value;
    }

    public byte InterestGroup
    {
        get => _recorder?.InterestGroup ?? 0;
        set => _recorder?.InterestGroup = value;
    }

    protected override void Start() => Open();

    /// <summary>Makes the capture ready now (before the first frame), so settings made at spawn hold.</summary>
    public void Open()
    {
        if (IsMine && _recorder is null && Runtime.GetSystem<VoiceService>() is { } voice)
        {
            _recorder = new VoiceRecorder(voice.CreateSource());
        }
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetSystem<VoiceService>()?.Client is { } client && client.PrimaryRecorder == _recorder)
        {
            client.PrimaryRecorder = null;
        }

        _recorder?.Dispose();
        _recorder = null;
    }
}

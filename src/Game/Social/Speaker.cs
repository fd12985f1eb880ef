using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Voice.Playback;

namespace Floodrun.Game.Social;

/// <summary>
/// The voice object's speaker: on other players' copies it plays that player's voice, through a small jitter
/// buffer, while it is enabled and the others are not muted. The owner's own copy plays nothing.
/// </summary>
public sealed class Speaker : NetBehaviour
{
    private VoiceSpeaker? _speaker;
    private int _actor;

    /// <summary>The remote voice played here; null on the owner's copy.</summary>
    public VoiceSpeaker? Voice => _speaker;

    protected override void Start()
    {
        if (IsMine || View is null || Runtime.GetSystem<VoiceService>() is not { Client: { } client } voice)
        {
            return;
        }

        _actor = View.OwnerActorNumber;
        _speaker = new VoiceSpeaker(voice.CreateSink());
        client.AddSpeaker(_actor, _speaker);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    protected override void Update() => Refresh();

    protected override void OnDestroy()
    {
        if (_speaker is null)
        {
            return;
        }

        Runtime.GetSystem<VoiceService>()?.Client?.RemoveSpeaker(_actor, _speaker);
        _speaker.Dispose();
        _speaker = null;
    }

    private void Refresh() =>
        _speaker?.Enabled = Enabled && SceneObject.ActiveInHierarchy && Runtime.GetSystem<VoiceService>()?.OthersMuted != true;
}

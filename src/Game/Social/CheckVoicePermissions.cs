using Floodrun.Engine;

namespace Floodrun.Game.Social;

/// <summary>Checks at start-up that voice can capture: on the desktop, whether a capture device exists. Without
/// one, voice still works for listening and sends silence.</summary>
public sealed class CheckVoicePermissions : Behaviour
{
    /// <summary>What the check found; null before it ran.</summary>
    public bool? CaptureAvailable { get; private set; }

    protected override void Awake() => CheckPermissionsAndroid();

    /// <summary>The microphone check: here, whether a capture device opens.</summary>
    public void CheckPermissionsAndroid()
    {
        CaptureAvailable = Runtime.GetOrAddSystem<VoiceService>().HasCaptureDevice();
        if (CaptureAvailable == false)
        {
            Log.Info("{0} : no microphone found; voice chat will listen only", this);
        }
    }
}

using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Matchmaking;

/// <summary>
/// Turns the local character's touch of a trigger volume into a scene event that fires on every client.
/// </summary>
public sealed class NetworkTrigger : NetBehaviour
{
    /// <summary>What the trigger does, wired in the level.</summary>
    public SceneEvent onTriggered = new();

    /// <summary>Ignore touches once the trigger has fired.</summary>
    public bool oneTimeUse = true;

    private bool _triggered;

    public bool Triggered => _triggered;

    /// <summary>The local character entered the volume.</summary>
    public void Trigger()
    {
        if (_triggered && oneTimeUse)
        {
            return;
        }

        Rpc(nameof(RpcTrigger), RpcTarget.All);
    }

    /// <summary>
    /// Fires the event. Two clients may touch a one-time trigger before either call arrives; the second arrival is
    /// dropped, so a one-shot happening runs once on every client.
    /// </summary>
    [Rpc]
    public void RpcTrigger()
    {
        if (_triggered && oneTimeUse)
        {
            return;
        }

        _triggered = true;
        onTriggered.Invoke();
    }
}

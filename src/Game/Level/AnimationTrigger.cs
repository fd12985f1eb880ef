using Floodrun.Engine.Animation;
using Floodrun.Engine.Networking;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Level;

/// <summary>
/// Sets a parameter of an animator once it has been activated <see cref="requiredActivations"/> times; each
/// activation goes to every client.
/// </summary>
public sealed class AnimationTrigger : NetBehaviour
{
    public Animator? animator;

    /// <summary>
    /// Mode: set the bool <see cref="parameterName"/> to the on/off state, alternating with each firing.
    /// </summary>
    public bool setBool;

    /// <summary>Mode: fire the trigger <see cref="parameterName"/>; wins over every other mode.</summary>
    public bool setTrigger;

    /// <summary>Mode: set the integer <see cref="parameterName"/> to <see cref="numberValue"/>, truncated.</summary>
    public bool setInt;

    /// <summary>Mode: set the float <see cref="parameterName"/> to <see cref="numberValue"/>.</summary>
    public bool setFloat;

    public string parameterName = "";
    public float numberValue;

    /// <summary>Activations needed per firing.</summary>
    public int requiredActivations = 1;

    private bool _isOn;
    private int _activations;

    /// <summary>Activations counted since the last firing.</summary>
    public int Activations => _activations;

    /// <summary>
    /// Called through scene events, which fire on every client: only the master client (or a client alone) sends
    /// the activation, so one happening counts once however many clients are connected.
    /// </summary>
    public void Activate()
    {
        if (View is null || (Network.InRoom && !Network.IsMasterClient))
        {
            return;
        }

        Rpc(nameof(RpcActivate), RpcTarget.All);
    }

    [Rpc(RpcSender.MasterClient)]
    public void RpcActivate()
    {
        _activations++;
        if (_activations >= requiredActivations)
        {
            Trigger();
            _activations = 0;
        }
    }

    private void Trigger()
    {
        if (animator is null)
        {
            return;
        }

        _isOn = !_isOn;
        if (setTrigger)
        {
            animator.SetTrigger(parameterName);
        }
        else if (setBool)
        {
            animator.SetBool(parameterName, _isOn);
        }
        else if (setInt)
        {
            animator.SetInteger(parameterName, (int)numberValue);
        }
        else if (setFloat)
        {
            animator.SetFloat(parameterName, numberValue);
        }
    }
}

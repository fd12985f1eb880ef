using System.Collections;
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Game.Player;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Level;

/// <summary>
/// Carries one character across a gap on every client: the grab is broadcast, each client hangs that character on
/// the pivot, swings it over, lets go with a push away from the rope and re-arms the grab a second later.
/// </summary>
public sealed class RopeSwing : NetBehaviour
{
    public const float KRearmSeconds = 1f;

    /// <summary>The rotating pivot the rider hangs on.</summary>
    public Transform? swinger;

    /// <summary>Seconds of one swing.</summary>
    public float swingDuration = 1.5f;

    /// <summary>After a ride, swing back empty to the start side.</summary>
    public bool resetAfterSwing;

    /// <summary>Pivot local euler angles at the far side.</summary>
    public Vector3 onRotation;

    /// <summary>Pivot local euler angles at the start side.</summary>
    public Vector3 offRotation;

    /// <summary>The grab volume (tagged "RopeSwing").</summary>
    public Collider? trigger;

    /// <summary>Scale of the release push.</summary>
    public float forceOffSwing = 10f;

    /// <summary>The point on the rope the rider is snapped to.</summary>
    public Transform? swingPos;

    private bool _canSwing = true;
    private bool _isOn;
    private PlayerController? _currentPlayer;
    private bool _riderWasKinematic;

    public bool CanSwing => _canSwing;
    public bool IsOn => _isOn;
    public PlayerController? CurrentPlayer => _currentPlayer;

    protected override void Start() => swinger?.LocalEulerAngles = offRotation;

    /// <summary>The local character of <paramref name="player"/> took the rope: tell every client.</summary>
    public void SwingPlayer(NetPlayer player) => Rpc(nameof(RpcSwingPlayer), RpcTarget.All, player);

    /// <summary>A grab. Only the rider's own client may send it, so nobody can throw another player across.</summary>
    [Rpc]
    public void RpcSwingPlayer(NetPlayer? player, NetCallInfo info)
    {
        if (player is null || player.ActorNumber != info.SenderActor)
        {
            Log.Warning("{0} RpcSwingPlayer from actor {1} for another player is ignored", this, info.SenderActor);
            return;
        }

        Swing(player.GetTagObject<PlayerController>());
    }

    /// <summary>
    /// Starts a ride on this client. A rider whose character this client does not know (yet) is ignored and the
    /// rope stays ready, so one missing character never leaves the rope stuck.
    /// </summary>
    public void Swing(PlayerController? player)
    {
        if (!_canSwing)
        {
            return;
        }

        if (player is null || player.IsDestroyed)
        {
            Log.Info("{0} a grab by a player with no character here is ignored", this);
            return;
        }

        trigger?.Enabled = false;
        _canSwing = false;
        _currentPlayer = player;
        player.Movement?.SetCanMove(false);
        player.Movement?.SetUseGravity(false);
        // the rope carries the rider, not the solver: a second rider that another client let grab at the same
        // moment hangs at the same grip here, and two solid bodies there would throw each other out of the level
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            _riderWasKinematic = body.isKinematic;
            body.isKinematic = true;
        }

        var rider = player.Transform;
        rider.SetParent(swinger, worldPositionStays: true);
        if (swingPos is not null)
        {
            rider.Position = swingPos.Position;
        }

        var angles = Transform.EulerAngles;
        rider.EulerAngles = _isOn ? -angles : angles;
        player.Animations?.SetOnRope(true);
        StartCoroutine(_isOn
            ? CoLerpSwing(onRotation, offRotation, OnSwingComplete)
            : CoLerpSwing(offRotation, onRotation, OnSwingComplete));
    }

    public IEnumerator CoLerpSwing(Vector3 startRot, Vector3 endRot, Action onComplete)
    {
        var timer = 0f;
        while (true)
        {
            if (timer >= swingDuration)
            {
                swinger?.LocalEulerAngles = endRot;
                onComplete();
                yield break;
            }

            swinger?.LocalEulerAngles = Vector3.Lerp(startRot, endRot, timer / swingDuration);
            timer += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>
    /// Ends a ride: lets the rider go with a push and re-arms. A rider gone mid-ride leaves an empty swing.
    /// </summary>
    public void OnSwingComplete()
    {
        _canSwing = true;
        _isOn = !_isOn;
        if (_currentPlayer is { IsDestroyed: false } player)
        {
            var rider = player.Transform;
            rider.SetParent(null, worldPositionStays: true);
            if (player.GetComponent<Rigidbody>() is { } body)
            {
                body.isKinematic = _riderWasKinematic;
            }

            player.Movement?.SetCanMove(true);
            player.Movement?.SetUseGravity(true);
            rider.EulerAngles = new Vector3(0f, rider.EulerAngles.Y, 0f);
            StartCoroutine(CoPushOff(player, (rider.Position - Transform.Position) * forceOffSwing));
            player.Animations?.SetOnRope(false);
        }

        StartCoroutine(CoEnableTrigger(KRearmSeconds));
        if (resetAfterSwing)
        {
            _canSwing = false;
            StartCoroutine(CoLerpSwing(onRotation, offRotation, OnSwingReset));
        }
    }

    /// <summary>
    /// The release push, once the body is solid again: the solver takes the rider back from kinematic at its next
    /// fixed step, and a kinematic body ignores forces.
    /// </summary>
    private IEnumerator CoPushOff(PlayerController player, Vector3 force)
    {
        yield return new WaitForSeconds(Time.FixedDeltaTime);
        if (!player.IsDestroyed)
        {
            player.Movement?.AddRigidbodyForce(force);
        }
    }

    public IEnumerator CoEnableTrigger(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        trigger?.Enabled = true;
    }

    public void OnSwingReset()
    {
        _canSwing = true;
        _isOn = !_isOn;
    }
}

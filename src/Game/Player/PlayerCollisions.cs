using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Game.Level;
using Floodrun.Game.Match;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Player;

/// <summary>
/// How the level reaches a character: a trigger's tag says what it is, and entering one hands the event to the
/// part that owns that kind of object. Entering counts for the local character only; leaving for every copy.
/// Rising platforms carry the character by parenting it, on every client.
/// </summary>
public sealed class PlayerCollisions : NetBehaviour
{
    public const string KEnd = "End";
    public const string KButton = "Button";
    public const string KInteractable = "Interactable";
    public const string KWater = "Water";
    public const string KRoom = "Room";
    public const string KLever = "Lever";
    public const string KPressurePlate = "PressurePlate";
    public const string KLadder = "Ladder";
    public const string KRopeSwing = "RopeSwing";
    public const string KNetworkTrigger = "NetworkTrigger";
    public const string KKill = "Killbox";
    public const string KPlatform = "RisingPlatform";
    public const string KPlayer = "Player";

    private PlayerController? _playerController;
    private PlayerAnimations? _animations;
    private PlayerMovement? _movement;

    /// <summary>The local character reached the end, after its award; the argument is the local player.</summary>
    public static event Action<NetPlayer>? ReachedEnd;

    protected override void Awake()
    {
        _playerController = GetComponent<PlayerController>();
        _animations = GetComponent<PlayerAnimations>();
        _movement = GetComponent<PlayerMovement>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsMine || _playerController is null)
        {
            return;
        }

        var target = other.SceneObject;
        switch (target.Tag)
        {
            case KEnd:
                EnterEnd();
                break;
            case KRoom:
                EnterRoom(other);
                break;
            case KWater:
                _playerController.KillPlayer(true);
                break;
            case KKill:
                _playerController.KillPlayer(false);
                break;
            case KLadder:
                if (target.GetComponentInParent<Ladder>() is { } ladder)
                {
                    _movement?.OnLadderTriggerHit(ladder);
                }

                break;
            case KPlatform:
                Rpc(nameof(RpcSetParent), RpcTarget.All, target.Name);
                break;
            case KInteractable:
                target.GetComponent<Interactable>()?.Interact(_playerController);
                break;
            case KButton:
                target.GetComponent<Level.Button>()?.PressButton();
                break;
            case KLever:
                target.GetComponentInParent<Lever>()?.Switch();
                break;
            case KPressurePlate:
                target.GetComponent<PressurePlate>()?.OnEntered();
                break;
            case KRopeSwing:
                if (View?.Owner is { } owner)
                {
                    target.GetComponentInParent<RopeSwing>()?.SwingPlayer(owner);
                }

                break;
            case KNetworkTrigger:
                target.GetComponent<NetworkTrigger>()?.Trigger();
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        switch (other.SceneObject.Tag)
        {
            // like entering, leaving a plate counts on the character's own client only: every client sending
            // it would fire the plate's off event once per client
            case KPressurePlate when IsMine:
                other.SceneObject.GetComponent<PressurePlate>()?.OnExit();
                break;
            case KPlatform when IsMine:
                // only the owner may move its character between parents; every copy follows its call
                Rpc(nameof(RpcSetParent), RpcTarget.All, "");
                break;
        }
    }

    private void EnterEnd()
    {
        // a second entry (after a respawn) must neither pay nor count again
        if (_playerController is null || _playerController.ReachedEnd || Network.LocalPlayer is not { } local)
        {
            return;
        }

        _animations?.Celebrate();
        _playerController.SetReachedEnd(true);
        _movement?.OnReachedEnd();
        ReachedEnd?.Invoke(local);
    }

    private void EnterRoom(Collider volume)
    {
        if (volume.SceneObject.GetComponentInParent<Room>() is not { } room)
        {
            return;
        }

        _playerController!.HitRoomTrigger(room);
        room.PlayerEnteredRoom();
        // each volume counts once per character on this client
        volume.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Parents the character to the active rising platform named <paramref name="goName"/>, keeping its world
    /// position; the empty name detaches it. Any other name (a character, an object that is no platform) is ignored.
    /// </summary>
    [Rpc(RpcSender.Owner)]
    private void RpcSetParent(string goName)
    {
        if (goName.Length == 0)
        {
            Transform.SetParent(null, worldPositionStays: true);
            return;
        }

        var platform = Runtime.FindAllWithTag(KPlatform).FirstOrDefault(o => o.Name == goName && o.ActiveInHierarchy);
        if (platform is null)
        {
            Log.Warning("{0} no active rising platform is called '{1}'; the parent stays", this, goName);
            return;
        }

        Transform.SetParent(platform.Transform, worldPositionStays: true);
    }
}

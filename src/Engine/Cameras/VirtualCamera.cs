using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Cameras;

/// <summary>
/// A camera position the main camera can take: it trails <see cref="follow"/> at <see cref="followOffset"/>
/// and turns towards <see cref="lookAt"/>, both with damping. Of the enabled virtual cameras the one with
/// the highest <see cref="priority"/> is live (ties: the one enabled last); the <see cref="CameraBrain"/>
/// moves the main camera to it. It moves its own object, once per frame after the behaviours' after-frame steps.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>The object to stay near; none keeps this object where it is.</summary>
    public Transform? follow;

    /// <summary>The object to face; none keeps this object's rotation.</summary>
    public Transform? lookAt;

    /// <summary>Position relative to <see cref="follow"/>, in metres, in world axes (or turned with the target's yaw).</summary>
    public Vector3 followOffset = new(0f, 8f, -8f);

    /// <summary>Turns <see cref="followOffset"/> with the follow target's heading, for a view from behind.</summary>
    public bool offsetInTargetHeading;

    /// <summary>Point looked at relative to <see cref="lookAt"/>'s position, in metres, world axes.</summary>
    public Vector3 lookAtOffset = Vector3.Zero;

    /// <summary>Seconds the position takes to catch up (smooth-damp time); 0 follows rigidly.</summary>
    public float positionDamping = 0.2f;

    /// <summary>Seconds the rotation takes to catch up by about two thirds; 0 turns at once.</summary>
    public float rotationDamping = 0.1f;

    /// <summary>Vertical field of view in degrees the main camera takes while this one is live.</summary>
    public float fieldOfView = 60f;

    /// <summary>The highest priority among enabled virtual cameras is live.</summary>
    public int priority;

    /// <summary>
    /// Layers of solid colliders the camera does not look through: one between the point looked at and the camera
    /// (a wall behind the character) pulls the camera in front of it. None: the camera stands where its offset says.
    /// </summary>
    public string[] obstacleLayers = [];

    // how far in front of an obstacle the camera stops, in metres, so its near plane does not cut the wall
    private const float KObstacleMargin = 0.3f;

    private Vector3 _velocity;
    private Vector3 _position;
    private bool _placed;
    private int _obstacleMask;

    internal long EnableSerial { get; private set; }

    /// <summary>True while the brain shows this camera (or blends towards it).</summary>
    public bool IsLiveCamera => Runtime.GetSystem<CameraBrain>()?.LiveCamera == this;

    /// <summary>Jumps to the target on the next update instead of damping there (after a respawn, a teleport).</summary>
    public void SnapToTarget() => _placed = false;

    /// <summary>Moves this object one frame of <paramref name="deltaTime"/> seconds towards its wanted pose.</summary>
    internal void UpdatePose(float deltaTime)
    {
        var t = Transform;
        if (follow is { IsDestroyed: false })
        {
            var offset = followOffset;
            if (offsetInTargetHeading)
            {
                var forward = follow.Forward with { Y = 0f };
                if (forward.LengthSquared() > 1e-6f)
                {
                    offset = Vector3.Transform(offset, MathUtil.LookRotation(forward, Vector3.UnitY));
                }
            }

            var wanted = follow.Position + offset;
            // damped apart from the pull of an obstacle, which would otherwise fight the damping every frame
            _position = !_placed || positionDamping <= 0f
                ? wanted
                : MathUtil.SmoothDamp(_position, wanted, ref _velocity, positionDamping, deltaTime);
            t.Position = InFrontOfObstacles(
                (lookAt is { IsDestroyed: false } ? lookAt.Position : follow.Position) + lookAtOffset, _position);
        }

        if (lookAt is { IsDestroyed: false })
        {
            var direction = lookAt.Position + lookAtOffset - t.Position;
            if (direction.LengthSquared() > 1e-8f)
            {
                var wanted = MathUtil.LookRotation(direction, Vector3.UnitY);
                t.Rotation = !_placed || rotationDamping <= 0f
                    ? wanted
                    : Quaternion.Slerp(t.Rotation, wanted, 1f - MathF.Exp(-deltaTime / rotationDamping));
            }
        }

        _placed = true;
    }

    /// <summary><paramref name="position"/>, or the point in front of the first obstacle between it and <paramref name="seen"/>.</summary>
    private Vector3 InFrontOfObstacles(Vector3 seen, Vector3 position)
    {
        if (_obstacleMask == 0 || Runtime.GetSystem<PhysicsWorld>() is not { } world)
        {
            return position;
        }

        var away = position - seen;
        var length = away.Length();
        if (length > 1e-3f && world.Raycast(seen, away / length, out var hit, length, _obstacleMask,
                QueryTriggerInteraction.Ignore))
        {
            return seen + away / length * MathF.Max(hit.Distance - KObstacleMargin, 0f);
        }

        return position;
    }

    protected internal override void OnEnable()
    {
        _obstacleMask = obstacleLayers.Length == 0 ? 0 : LayerMask.GetMask(obstacleLayers);
        _placed = false;
        _velocity = Vector3.Zero;
        var brain = Runtime.GetOrAddSystem<CameraBrain>();
        EnableSerial = brain.NextSerial();
        brain.Add(this);
    }

    protected internal override void OnDisable() => Runtime.GetSystem<CameraBrain>()?.Remove(this);
}

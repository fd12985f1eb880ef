using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.Player;

/// <summary>
/// A scripted player on the local character: it holds the on-screen stick towards the next waypoint of the level's
/// <see cref="BotRoute"/>, pushes up while on a ladder, waits for lifts, and after a respawn carries on from the
/// first waypoint ahead of it. It steers exactly as a player would; everything else is the character's own rules.
/// </summary>
public sealed class BotPilot : Behaviour
{
    private const float KReachedDistance = 0.35f;
    private const float KSlowDownDistance = 0.6f;

    private BotRoute? _route;
    private Joystick? _joystick;
    private PlayerController? _controller;
    private PlayerMovement? _movement;
    private float _lane;
    private int _next;
    private bool _wasDead;
    private bool _wasOnLadder;

    /// <summary>The index of the waypoint the bot heads for.</summary>
    public int NextWaypoint => _next;

    protected override void Start()
    {
        _route = Runtime.FindObjectOfType<BotRoute>();
        _joystick = Runtime.FindObjectOfType<Joystick>();
        _controller = GetComponent<PlayerController>();
        _movement = GetComponent<PlayerMovement>();
        var spawn = Network.LocalPlayer?.Properties.GetValueOrDefault(NetworkManager.K_SpawnPointKey) as int? ?? 0;
        _lane = _route?.LaneFor(spawn) ?? 0f;
        if (_route is null)
        {
            Log.Warning("{0} the level has no BotRoute; the bot stands still", this);
        }
    }

    protected override void OnDisable() => Hold(null);

    protected override void Update()
    {
        if (_route is null || _controller is null || _movement is null)
        {
            return;
        }

        if (_controller.Dead || _controller.ReachedEnd)
        {
            _wasDead |= _controller.Dead;
            Hold(null);
            return;
        }

        if (_wasDead)
        {
            _wasDead = false;
            _next = FirstAhead(Transform.Position.Z);
        }

        if (_movement.OnLadder)
        {
            _wasOnLadder = true;
            Hold(Vector2.UnitY);
            return;
        }

        // off a ladder or back from a death, the route goes on ahead, never back into the ladder's zone
        if (_wasOnLadder)
        {
            _wasOnLadder = false;
            _next = FirstAhead(Transform.Position.Z);
        }

        Hold(Steer());
    }

    private Vector2? Steer()
    {
        while (_next < _route!.waypoints.Length)
        {
            var point = _route.waypoints[_next];
            if (!MayGo(point))
            {
                return Vector2.Zero;
            }

            var target = Target(point);
            var delta = (target - Transform.Position) with { Y = 0f };
            var distance = delta.Length();
            if (distance < KReachedDistance)
            {
                _next++;
                continue;
            }

            return ToStick(delta / distance) * MathUtil.Clamp01(distance / KSlowDownDistance);
        }

        return null;
    }

    private Vector2 ToStick(Vector3 direction)
    {
        if (Camera.Main is not { } cam)
        {
            return new Vector2(direction.X, direction.Z);
        }

        var (forward, right) = PlayerMovement.GroundAxes(cam.Transform);
        var stick = new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
        return stick.LengthSquared() > 1e-6f ? Vector2.Normalize(stick) : Vector2.Zero;
    }

    private Vector3 Target(BotWaypoint point) => point.useLane ? point.position with { X = _lane } : point.position;

    private bool MayGo(BotWaypoint point)
    {
        if (point.waitFor.Length == 0)
        {
            return true;
        }

        if (Runtime.Find(point.waitFor) is not { } watched)
        {
            return true;
        }

        var y = watched.Transform.Position.Y;
        return y >= point.waitMinY && y <= point.waitMaxY;
    }

    private int FirstAhead(float z)
    {
        var waypoints = _route!.waypoints;
        for (var i = 0; i < waypoints.Length; i++)
        {
            if (waypoints[i].position.Z >= z)
            {
                return i;
            }
        }

        return waypoints.Length;
    }

    private void Hold(Vector2? direction)
    {
        if (_joystick is not null)
        {
            _joystick.ScriptedDirection = direction;
        }
    }
}

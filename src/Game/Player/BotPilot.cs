using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Level;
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

    // how far from a shared point (a rope's grip) others count as queueing for it, and how close two count as level
    private const float KLineLength = 6f;
    private const float KLineBand = 1f;

    private BotRoute? _route;
    private Joystick? _joystick;
    private PlayerController? _controller;
    private PlayerMovement? _movement;
    private float _lane;
    private int _spawn;
    private int _next;
    private bool _wasDead;
    private bool _wasOnLadder;
    private bool _wasCarried;
    private int _waitingAt = -1;
    private double _waitingSince;

    /// <summary>The index of the waypoint the bot heads for.</summary>
    public int NextWaypoint => _next;

    protected override void Start()
    {
        _route = Runtime.FindObjectOfType<BotRoute>();
        _joystick = Runtime.FindObjectOfType<Joystick>();
        _controller = GetComponent<PlayerController>();
        _movement = GetComponent<PlayerMovement>();
        var spawn = Network.LocalPlayer?.Properties.GetValueOrDefault(NetworkManager.K_SpawnPointKey) as int? ?? 0;
        _spawn = spawn;
        _lane = _route?.LaneFor(spawn) ?? 0f;
        if (_route is null)
        {
            Log.Warning("{0} the level has no BotRoute; the bot stands still", this);
            return;
        }

        // a pilot switched on part way along the course carries on from there
        _next = FirstAhead(Transform.Position.Z);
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

        // carried by a rope the character cannot move; the route goes on from where the ride let it go
        if (!_movement.CanMove)
        {
            _wasCarried = true;
            Hold(null);
            return;
        }

        // off a ladder or back from a death, the route goes on ahead, never back into the ladder's zone
        if (_wasOnLadder || _wasCarried)
        {
            _wasOnLadder = false;
            _wasCarried = false;
            _next = FirstAhead(Transform.Position.Z);
        }

        Hold(Steer());
    }

    private Vector2? Steer()
    {
        while (_next < _route!.waypoints.Length)
        {
            var point = _route.waypoints[_next];
            if (!Takes(point))
            {
                _next++;
                continue;
            }

            if (!MayGo(point) && !WaitedLongEnough(point))
            {
                if (Requeue())
                {
                    continue;
                }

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

    /// <summary>Whether this bot's route has <paramref name="point"/>: its team's and its role's points only.</summary>
    private bool Takes(BotWaypoint point) =>
        (point.team < 0 || point.team == _controller!.Team) && (point.bots.Length == 0 || point.bots.Contains(_spawn));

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

        var position = watched.Transform.Position;
        return point.waitUntil switch
        {
            BotWaypoint.KUntilX => position.X >= point.waitMinX && position.X <= point.waitMaxX,
            BotWaypoint.KUntilOpen => watched.GetComponent<Door>() is { IsOpen: true },
            BotWaypoint.KUntilPressed => watched.GetComponent<Level.Button>() is { Pressed: true },
            BotWaypoint.KUntilRopeReady => watched.GetComponent<RopeSwing>() is { CanSwing: true, IsOn: false }
                && FirstInLine(Target(point)),
            BotWaypoint.KUntilRider => watched.GetComponent<RopeSwing>()?.CurrentPlayer == _controller,
            BotWaypoint.KUntilState => watched.GetComponent<Animator>() is { } animator
                && animator.CurrentStateName == point.waitState && animator.StateTime >= 1f,
            _ => position.Y >= point.waitMinY && position.Y <= point.waitMaxY,
        };
    }

    /// <summary>Starts the clock at the first failed wait at the current point; true once its maxWait is over.</summary>
    private bool WaitedLongEnough(BotWaypoint point)
    {
        var now = Runtime.Time.TimeAsDouble;
        if (_waitingAt != _next)
        {
            _waitingAt = _next;
            _waitingSince = now;
        }

        return now - _waitingSince >= point.maxWait;
    }

    /// <summary>
    /// Whether this bot is first in line for <paramref name="point"/>: no other living character near it is clearly
    /// nearer, and none about as near has a lower actor number. Bots waiting for one rope then take it in turn
    /// instead of grabbing it together, which two clients would each let their own bot win. The band is wide
    /// enough for the other copies showing a tenth of a second late.
    /// </summary>
    private bool FirstInLine(Vector3 point)
    {
        var mine = Flat(Transform.Position - point);
        var me = _controller!.View?.OwnerActorNumber ?? 0;
        foreach (var other in Runtime.FindObjectsOfType<PlayerController>())
        {
            var distance = Flat(other.Transform.Position - point);
            if (other == _controller || other.Dead || distance > KLineLength)
            {
                continue;
            }

            if (distance < mine - KLineBand
                || (distance <= mine + KLineBand && (other.View?.OwnerActorNumber ?? 0) < me))
            {
                return false;
            }
        }

        return true;
    }

    private static float Flat(Vector3 v) => (v with { Y = 0f }).Length();

    /// <summary>
    /// A bot held at a point after a requeue point whose own wait fails again (another bot took the rope) goes back
    /// to the point before it, so it never stands in the grab volume while the rope comes back.
    /// </summary>
    private bool Requeue()
    {
        var waypoints = _route!.waypoints;
        var gated = PreviousTaken(_next);
        if (gated < 0 || !waypoints[gated].requeue || MayGo(waypoints[gated]))
        {
            return false;
        }

        var queue = PreviousTaken(gated);
        if (queue < 0)
        {
            return false;
        }

        _next = queue;
        return true;
    }

    private int PreviousTaken(int index)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            if (Takes(_route!.waypoints[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private int FirstAhead(float z)
    {
        var waypoints = _route!.waypoints;
        for (var i = 0; i < waypoints.Length; i++)
        {
            if (waypoints[i].position.Z >= z && Takes(waypoints[i]))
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

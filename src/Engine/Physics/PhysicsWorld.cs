using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Floodrun.Engine.Physics;

/// <summary>
/// The runtime's physics: a solver world stepped once per fixed step (50 Hz by default) after the behaviours'
/// fixed steps, deterministic and single-threaded. Before each step it picks up colliders and bodies added,
/// edited or moved by script; after it, it writes body poses back to their transforms and calls trigger and
/// contact callbacks on the behaviours of both objects. Colliders and rigid bodies add it to their runtime
/// when enabled; it can also be added up front with settings of its own.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _statics = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Rigidbody> _pendingRigidbodies = [];
    private readonly Dictionary<ulong, ColliderShape> _shapesById = [];
    private readonly PairTracker _pairs;
    private readonly List<IDynamicTreeProxy> _queryHits = [];
    private readonly Action<Arbiter> _beginCollide;
    private readonly Action<Arbiter> _endCollide;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private PhysicsSettings _settings;
    private float _stepSeconds;

    /// <summary>A world on the built-in settings (<see cref="PhysicsSettings.CreateDefault"/>).</summary>
    public PhysicsWorld()
        : this(PhysicsSettings.CreateDefault())
    {
    }

    public PhysicsWorld(PhysicsSettings settings)
    {
        _settings = settings;
        _world = new World { SolveMode = SolveMode.Deterministic };
        _world.Gravity = settings.Gravity.ToJ();
        var filters = new PairFilter(this);
        _world.NarrowPhaseFilter = filters;
        _world.BroadPhaseFilter = filters;
        _pairs = new PairTracker(_shapesById);
        _beginCollide = _pairs.BeginContact;
        _endCollide = _pairs.EndContact;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>Runs before other systems' fixed steps, so they see this step's poses and callbacks.</summary>
    public override int Order => -100;

    /// <summary>Layers, collision matrix and query defaults; setting it applies its gravity.</summary>
    public PhysicsSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            _world.Gravity = value.Gravity.ToJ();
        }
    }

    /// <summary>Acceleration of bodies that use gravity, in m/s².</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies in the world: one per rigid body, one per static collider.</summary>
    public int BodyCount => _bodies.Count + _statics.Count;

    protected internal override void OnFixedStep(float deltaTime) => Simulate(deltaTime);

    /// <summary>Exits caused by colliders removed during the frame (a destroy, a deactivation) are reported here at the latest.</summary>
    protected internal override void OnFrameEnd() => _pairs.Dispatch();

    protected internal override void OnDisposed() => _world.Dispose();

    /// <summary>
    /// One physics step of <paramref name="seconds"/>: picks up changes, steps the solver, writes poses back and
    /// runs the callbacks. The frame loop calls it from its fixed steps; call it directly only in tools.
    /// </summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        SyncStructure();
        _pairs.Dispatch();
        if (seconds != _stepSeconds)
        {
            _stepSeconds = seconds;
            // the solver wants steps of at most 1/60 s
            _world.SubstepCount = Math.Max(1, (int)MathF.Ceiling(seconds * 60f - 1e-3f));
        }

        PrepareStatics(seconds);
        foreach (var body in _bodies)
        {
            PrepareBody(body, seconds);
        }

        _world.Step(seconds, multiThread: false);
        FinishStatics();
        foreach (var body in _bodies)
        {
            FinishBody(body, seconds);
        }

        CheckKinematicPairs();
        _pairs.EndMissedTriggers();
        _pairs.AgeEndingContacts();
        _pairs.Dispatch();
    }

    /// <summary>Velocity change (rad/s) that a torque impulse (N·m·s) gives a body, through its world inverse inertia.</summary>
    internal static Vector3 AngularResponse(RigidBody body, Vector3 torqueImpulse)
    {
        var inverse = body.Data.InverseInertiaWorld;
        return JVector.Transform(torqueImpulse.ToJ(), inverse).ToNumerics();
    }

    /// <summary>Wakes every moving body with a shape inside <paramref name="box"/>, so that sleep never hides a change there.</summary>
    private void WakeAround(in JBoundingBox box)
    {
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, box);
        foreach (var proxy in _queryHits)
        {
            if (proxy is ColliderShape { Owner.Body: { MotionType: not MotionType.Static, IsActive: false } body })
            {
                body.SetActivationState(true);
            }
        }
    }
}

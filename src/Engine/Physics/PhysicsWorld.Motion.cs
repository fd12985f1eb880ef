using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Floodrun.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Before a step: rebuilds shapes whose collider fields changed, and sets static colliders whose transforms
    /// moved in motion. A moved static collider becomes kinematic and is given the velocity that carries it to
    /// its transform's pose over the step, so bodies on a rising platform or before a sliding door are pushed
    /// rather than overlapped.
    /// </summary>
    private void PrepareStatics(float step)
    {
        foreach (var binding in _statics)
        {
            var t = binding.Owner.Transform;
            var body = binding.Body;
            var version = t.Version;
            if (version != binding.SyncedVersion)
            {
                binding.SyncedVersion = version;
                var position = t.Position;
                var rotation = t.Rotation;
                if (!IsFinite(position, rotation))
                {
                    Log.Error("{0} was placed at {1} {2}; the move is undone", binding.Shapes[0].Collider, position, rotation);
                    t.SetPositionAndRotation(binding.SyncedPosition, binding.SyncedRotation);
                    binding.SyncedVersion = t.Version;
                }
                else if (position != binding.SyncedPosition || rotation != binding.SyncedRotation)
                {
                    if (body.MotionType == MotionType.Static)
                    {
                        body.MotionType = MotionType.Kinematic;
                    }

                    if (Vector3.Distance(position, binding.SyncedPosition) > _settings.TeleportDistance)
                    {
                        body.Position = position.ToJ();
                    }

                    binding.SyncedPosition = position;
                    binding.SyncedRotation = rotation;
                    foreach (var shape in binding.Shapes)
                    {
                        WakeAround(shape.WorldBoundingBox);
                    }
                }
            }

            if (body.MotionType == MotionType.Kinematic)
            {
                // measured from where the body is, so a step it missed is made up in the next one; shared out over
                // the steps left in the frame, so a slow frame does not jerk the collider into what rests on it
                var gap = binding.SyncedPosition - body.Position.ToNumerics();
                var turn = TurnBetween(body.Orientation.ToNumerics(), binding.SyncedRotation);
                if (gap.LengthSquared() > KRestGap * KRestGap || turn.LengthSquared() > KRestGap * KRestGap)
                {
                    var span = step * StepsLeftInFrame;
                    body.Velocity = (gap / span).ToJ();
                    body.AngularVelocity = (turn / span).ToJ();
                    body.SetActivationState(true);
                }
            }

            if (NeedsRebuild(binding.Shapes[0]))
            {
                _rebuild.Add(binding.Shapes[0]);
            }
        }

        foreach (var shape in _rebuild)
        {
            Rebuild(shape);
        }

        _rebuild.Clear();
    }

    /// <summary>Fixed steps still to run in this frame, this one included (1 for a step run by hand).</summary>
    private int StepsLeftInFrame => Math.Max(1, Runtime.Time.FixedStepsLeft);

    /// <summary>A moved static collider closer than this (metres, or radians) to its transform's pose is at rest.</summary>
    private const float KRestGap = 1e-5f;

    /// <summary>After a step: moved static colliders stop where their transforms are.</summary>
    private void FinishStatics()
    {
        foreach (var binding in _statics)
        {
            var body = binding.Body;
            if (body.MotionType == MotionType.Static)
            {
                continue;
            }

            binding.AwakeSteps = body.IsActive ? binding.AwakeSteps + 1 : 0;
            if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
    }

    private static bool IsFinite(Vector3 p, Quaternion q) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Rotation vector (axis × angle in radians) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static Vector3 TurnBetween(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f)
        {
            d = -d;
        }

        var sin = new Vector3(d.X, d.Y, d.Z).Length();
        if (sin < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sin, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sin * angle;
    }

    private static bool NeedsRebuild(ColliderShape shape) =>
        shape.Definition != shape.Collider.CurrentDefinition || shape.Scale != shape.Collider.Transform.LossyScale;

    private void Rebuild(ColliderShape shape)
    {
        var collider = shape.Collider;
        DetachShape(shape);
        AttachCollider(collider);
    }

    private void RebuildChangedShapes(PhysicsBody binding)
    {
        foreach (var shape in binding.Shapes)
        {
            if (NeedsRebuild(shape))
            {
                _rebuild.Add(shape);
            }
        }

        foreach (var shape in _rebuild)
        {
            Rebuild(shape);
        }

        _rebuild.Clear();
    }

    private void ApplySettings(PhysicsBody binding, float step)
    {
        var rb = binding.Rigidbody!;
        var body = binding.Body;
        var motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
        }

        if (body.AffectedByGravity != rb.useGravity)
        {
            body.AffectedByGravity = rb.useGravity;
            body.SetActivationState(true);
        }

        if (rb.mass != binding.AppliedMass)
        {
            SetMass(binding, rb.mass);
        }

        if (rb.drag != binding.AppliedDrag || rb.angularDrag != binding.AppliedAngularDrag || step != binding.AppliedStep)
        {
            binding.AppliedDrag = rb.drag;
            binding.AppliedAngularDrag = rb.angularDrag;
            binding.AppliedStep = step;
            body.Damping = (StepDamping(rb.drag, step), StepDamping(rb.angularDrag, step));
        }

        var constraints = rb.EffectiveConstraints;
        if (constraints != binding.AppliedConstraints)
        {
            binding.AppliedConstraints = constraints;
            body.AllowedMotion = ToAxes(constraints);
        }
    }

    /// <summary>A body moving farther than this in one step (metres) is swept for the step.</summary>
    private const float KSweepDistance = 0.3f;

    /// <summary>The solver's per-step damping factor for a per-second drag: v × 1/(1 + drag·dt) = v × (1 − factor).</summary>
    private static float StepDamping(float drag, float step) =>
        drag <= 0f ? 0f : Math.Clamp(1f - 1f / (1f + drag * step), 0f, 1f);

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    /// <summary>
    /// Before a step: applies field edits, turns script writes of the transform (or a parent's) and
    /// MovePosition into velocity for this one step, and adds the continuous forces of the step.
    /// </summary>
    private void PrepareBody(PhysicsBody binding, float step)
    {
        var rb = binding.Rigidbody!;
        var body = binding.Body;
        ApplySettings(binding, step);
        RebuildChangedShapes(binding);
        var t = binding.Owner.Transform;
        var scripted = Vector3.Zero;
        if (t.Version != binding.SyncedVersion)
        {
            var position = t.Position;
            var rotation = t.Rotation;
            if (!IsFinite(position, rotation))
            {
                Log.Error("{0} was placed at {1} {2}; the move is undone", rb, position, rotation);
                t.SetPositionAndRotation(binding.SyncedPosition, binding.SyncedRotation);
                position = binding.SyncedPosition;
                rotation = binding.SyncedRotation;
            }

            if (rotation != binding.SyncedRotation)
            {
                TurnTo(binding, rotation, step);
            }

            var delta = position - binding.SyncedPosition;
            if (delta.Length() > _settings.TeleportDistance)
            {
                body.Position = position.ToJ();
                binding.PendingMove = Vector3.Zero;
            }
            else
            {
                binding.PendingMove += delta;
            }

            binding.RememberPose(t);
        }

        if (binding.PendingMove != Vector3.Zero)
        {
            // a move written once a frame is shared out over the frame's steps: done in its first step alone, a
            // slow frame's walk would hit a ledge at many times the walking speed and bounce off it
            var share = binding.PendingMove / StepsLeftInFrame;
            binding.PendingMove -= share;
            scripted = share / step;
        }

        if (binding.MoveTarget is { } target)
        {
            scripted = (target - body.Position.ToNumerics()) / step;
            binding.MoveTarget = null;
        }

        if (binding.RotationTarget is { } turn)
        {
            TurnTo(binding, turn, step);
            binding.RotationTarget = null;
        }

        if (binding.ScriptedAngularVelocity != Vector3.Zero)
        {
            binding.OwnAngularVelocity = body.AngularVelocity.ToNumerics();
            body.AngularVelocity = (binding.OwnAngularVelocity + binding.ScriptedAngularVelocity).ToJ();
            body.SetActivationState(true);
        }

        if (body.MotionType == MotionType.Dynamic)
        {
            var dv = (binding.PendingForce / MathF.Max(rb.mass, 1e-6f) + binding.PendingAcceleration) * step;
            if (dv != Vector3.Zero)
            {
                body.Velocity += dv.ToJ();
            }

            var torque = binding.PendingTorque * step;
            var dw = (torque == Vector3.Zero ? Vector3.Zero : AngularResponse(body, torque)) + binding.PendingAngularAcceleration * step;
            if (dw != Vector3.Zero)
            {
                body.AngularVelocity += dw.ToJ();
            }
        }

        binding.PendingForce = binding.PendingAcceleration = Vector3.Zero;
        binding.PendingTorque = binding.PendingAngularAcceleration = Vector3.Zero;
        if (body.MotionType == MotionType.Dynamic && binding.BlockDirection != Vector3.Zero)
        {
            var into = Vector3.Dot(scripted, binding.BlockDirection);
            if (into > 0f)
            {
                scripted -= binding.BlockDirection * (into * (1f - binding.BlockScale));
            }
        }

        binding.ScriptedVelocity = scripted;
        if (scripted != Vector3.Zero)
        {
            var own = body.Velocity.ToNumerics();
            // a scripted move overrides the body's own motion against it, as legs would; the rest is kept
            var against = Vector3.Dot(own, scripted);
            if (against < 0f && body.MotionType == MotionType.Dynamic)
            {
                own -= scripted * (against / scripted.LengthSquared());
            }

            binding.OwnVelocity = own;
            body.Velocity = (own + scripted).ToJ();
            body.SetActivationState(true);
            if (body.MotionType == MotionType.Dynamic && rb.mass > KScriptedMass)
            {
                SetMass(binding, KScriptedMass);
            }
        }

        // fast bodies sweep their step; slower ones are caught by the solver's contacts ahead of time
        var fast = body.MotionType == MotionType.Dynamic && body.Velocity.Length() * step > KSweepDistance;
        if (body.EnableCcd != fast)
        {
            body.EnableCcd = fast;
        }
    }

    /// <summary>
    /// A kinematic body is turned by angular velocity over the step, so that a turning door sweeps what it
    /// meets; a dynamic one (an upright character facing where it walks) is turned at once.
    /// </summary>
    private static void TurnTo(PhysicsBody binding, Quaternion rotation, float step)
    {
        var body = binding.Body;
        if (body.MotionType == MotionType.Kinematic)
        {
            binding.ScriptedAngularVelocity = TurnBetween(body.Orientation.ToNumerics(), rotation) / step;
        }
        else
        {
            body.Orientation = rotation.ToJ();
        }
    }

    /// <summary>After a step: takes the scripted velocity back out and writes the body's pose to its transform.</summary>
    private void FinishBody(PhysicsBody binding, float step)
    {
        var body = binding.Body;
        binding.AwakeSteps = body.IsActive ? binding.AwakeSteps + 1 : 0;
        var turned = binding.ScriptedAngularVelocity != Vector3.Zero;
        if (turned)
        {
            binding.ScriptedAngularVelocity = Vector3.Zero;
            body.AngularVelocity = binding.OwnAngularVelocity.ToJ();
        }

        var scripted = binding.ScriptedVelocity;
        if (scripted == Vector3.Zero)
        {
            binding.BlockScale = MathF.Min(1f, binding.BlockScale * 2f);
            if (!body.IsActive && !turned)
            {
                return;
            }
        }
        else if (body.MotionType == MotionType.Kinematic)
        {
            binding.ScriptedVelocity = Vector3.Zero;
            body.Velocity = binding.OwnVelocity.ToJ();
        }
        else
        {
            binding.ScriptedVelocity = Vector3.Zero;
            if (binding.AppliedMass != binding.Rigidbody!.mass)
            {
                SetMass(binding, binding.Rigidbody.mass);
            }

            var solved = body.Velocity.ToNumerics();
            NoteBlocking(binding, solved, scripted, step);
            body.Velocity = OwnVelocityAfter(solved, binding.OwnVelocity, scripted).ToJ();
        }

        var t = binding.Owner.Transform;
        var position = body.Position.ToNumerics();
        var rotation = body.Orientation.ToNumerics();
        if (position != binding.SyncedPosition || rotation != binding.SyncedRotation)
        {
            WriteBack(t, position, rotation);
        }

        binding.SyncedPosition = position;
        binding.SyncedRotation = rotation;
        binding.SyncedVersion = t.Version;
    }

    /// <summary>
    /// Mass (kg) a body counts with in contacts during a step that carries a scripted move. The move is
    /// re-imposed every step, like an unlimited motor; with its real mass a heavy character would squeeze a
    /// light crate through a wall, as the solver cannot settle such mass ratios in its iterations.
    /// </summary>
    private const float KScriptedMass = 1f;

    /// <summary>Least share of a blocked scripted push that still goes into the obstacle.</summary>
    private const float KMinPush = 0.05f;

    /// <summary>
    /// A body moved by script into something that does not give (a crate against a wall) would be driven on
    /// with unlimited force every step and squeeze the crate through the wall. So when most of a scripted move
    /// was taken away, its part in the blocked direction is weakened for the next steps (halved per blocked
    /// step, down to <see cref="KMinPush"/>), and restored (doubled per free step) once it goes through again.
    /// Motion across the blocked direction, sliding along a wall, keeps full speed.
    /// </summary>
    private void NoteBlocking(PhysicsBody binding, Vector3 solved, Vector3 scripted, float step)
    {
        var gravity = binding.Rigidbody!.useGravity ? _world.Gravity.ToNumerics() * step : Vector3.Zero;
        var removed = binding.OwnVelocity + scripted + gravity - solved;
        var length = scripted.Length();
        if (Vector3.Dot(removed, scripted / length) > 0.5f * length)
        {
            binding.BlockDirection = Vector3.Normalize(removed);
            binding.BlockScale = MathF.Max(KMinPush, binding.BlockScale * 0.5f);
        }
        else
        {
            binding.BlockScale = MathF.Min(1f, binding.BlockScale * 2f);
        }

        if (binding.BlockScale >= 1f)
        {
            binding.BlockDirection = Vector3.Zero;
        }
    }

    /// <summary>
    /// The body's own velocity after a step that carried a scripted velocity: along the scripted direction,
    /// whatever the solver took away (a wall, a heavy crate) is charged to the scripted part first, so a blocked
    /// walk neither bounces back nor builds up speed; across it, the solver's result stands.
    /// </summary>
    internal static Vector3 OwnVelocityAfter(Vector3 solved, Vector3 ownBefore, Vector3 scripted)
    {
        var length = scripted.Length();
        var along = scripted / length;
        var blocked = MathF.Max(Vector3.Dot(ownBefore, along) + length - Vector3.Dot(solved, along), 0f);
        var scriptedLeft = MathF.Max(length - blocked, 0f);
        return solved - along * scriptedLeft;
    }
}

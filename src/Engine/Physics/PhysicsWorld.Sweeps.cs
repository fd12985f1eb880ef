using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Floodrun.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Gap (metres) a swept move keeps to the surface it stops at.</summary>
    private const float KSkin = 0.005f;

    private bool _writingBack;

    /// <summary>Writes a pose the world itself decided, without treating it as a script move.</summary>
    private void WriteBack(Transform t, Vector3 position, Quaternion rotation)
    {
        _writingBack = true;
        try
        {
            t.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            _writingBack = false;
        }
    }

    /// <summary>
    /// Runs when a script writes a dynamic body's transform between steps. The move is swept from the body's
    /// pose against static and kinematic colliders and cut short at the first one (sliding along it), so the
    /// transform, which is drawn before the next step, never shows the body inside a wall. Loose dynamic
    /// bodies are left to the step, which pushes them.
    /// </summary>
    private void KeepOutOfWalls(PhysicsBody binding)
    {
        if (_writingBack || binding.Body.MotionType != MotionType.Dynamic)
        {
            return;
        }

        var t = binding.Owner.Transform;
        var from = binding.Body.Position.ToNumerics();
        var delta = t.Position - from;
        var length = delta.Length();
        if (!(length > 1e-5f) || length > _settings.TeleportDistance || !float.IsFinite(length))
        {
            return;
        }

        var allowed = SweepAllowed(binding, from, delta, out var normal);
        if (allowed == delta)
        {
            return;
        }

        var rest = delta - allowed;
        var slide = rest - normal * Vector3.Dot(rest, normal);
        var moved = allowed + SweepAllowed(binding, from + allowed, slide, out _);
        WriteBack(t, from + moved, t.Rotation);
    }

    /// <summary>How much of <paramref name="delta"/> the body's solid shapes can move from <paramref name="from"/>; the normal points into what stopped it.</summary>
    private Vector3 SweepAllowed(PhysicsBody binding, Vector3 from, Vector3 delta, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (delta.LengthSquared() < 1e-12f)
        {
            return Vector3.Zero;
        }

        var body = binding.Body;
        _sweep.Binding = binding;
        _sweep.Orientation = body.Orientation;
        _sweep.Position = from.ToJ();
        _sweep.Direction = delta.ToJ();
        var best = 1f;
        foreach (var shape in binding.Shapes)
        {
            if (shape.IsTrigger)
            {
                continue;
            }

            _sweep.Shape = shape;
            // what lies wholly below the shape (the floor it stands on) cannot stop a move that does not go down
            var offset = _sweep.Position - body.Position;
            _sweep.Floor = delta.Y >= 0f ? shape.WorldBoundingBox.Min.Y + offset.Y + KFloorMargin : float.NegativeInfinity;
            if (_world.DynamicTree.SweepCast(shape, _sweep.Orientation, _sweep.Position, _sweep.Direction, best, _sweepPre, _sweepPost,
                    out var proxy, out _, out _, out var n, out var lambda) && lambda < best && proxy is not null)
            {
                best = lambda;
                normal = HitNormal(shape, _sweep.Orientation, _sweep.Position, proxy, n).ToNumerics();
            }
        }

        _sweep.Binding = null;
        _sweep.Shape = null;
        if (best >= 1f)
        {
            return delta;
        }

        return delta * MathF.Max(0f, best - KSkin / delta.Length());
    }

    /// <summary>Height (metres) above a shape's bottom that a collider's top may reach and still count as floor below it.</summary>
    private const float KFloorMargin = 0.02f;

    /// <summary>The sweep under way, read by its filters (kept in fields so that a sweep allocates nothing).</summary>
    private sealed class SweepState
    {
        public PhysicsBody? Binding;
        public ColliderShape? Shape;
        public JQuaternion Orientation;
        public JVector Position;
        public JVector Direction;
        public float Floor;
    }

    private readonly SweepState _sweep = new();

    private bool SweepPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape other && other.Owner != _sweep.Binding && !other.IsTrigger
        && other.Owner.Body.MotionType != MotionType.Dynamic
        && other.WorldBoundingBox.Max.Y > _sweep.Floor
        && _settings.LayersCollide(_sweep.Shape!.Layer, other.Layer);

    /// <summary>Only what the move goes into stops it; a wall it leaves or slides along does not.</summary>
    private bool SweepPost(DynamicTree.SweepCastResult hit) =>
        JVector.Dot(HitNormal(_sweep.Shape!, _sweep.Orientation, _sweep.Position, hit.Entity, hit.Normal), _sweep.Direction) > 1e-6f;

    /// <summary>The sweep's normal, or for a shape that starts touching (no normal given) the normal of that touch.</summary>
    private static JVector HitNormal(ColliderShape shape, JQuaternion orientation, JVector position, IDynamicTreeProxy? proxy, JVector normal)
    {
        if (normal.LengthSquared() > 1e-12f || proxy is not ColliderShape other)
        {
            return normal;
        }

        var otherBody = other.Owner.Body;
        NarrowPhase.Collision(shape, other, orientation, otherBody.Orientation, position, otherBody.Position,
            out _, out _, out var touch, out _);
        return touch;
    }
}

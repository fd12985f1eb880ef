using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Floodrun.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pairs involving a trigger are recorded and dropped (no contact); pairs on layers that do not collide
    /// are never tested.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld world) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b || (!a.IsTrigger && !b.IsTrigger))
            {
                return true;
            }

            world._pairs.SeeTrigger(a, b);
            return false;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b
            || world._settings.LayersCollide(a.Layer, b.Layer);
    }

    /// <summary>
    /// The solver never tests pairs without a dynamic body, so a kinematic body would pass unseen through
    /// triggers (and its triggers past static colliders), and touch static colliders without a word; those
    /// pairs are tested here instead. A pair needs a rigid body on at least one side.
    /// </summary>
    private void CheckKinematicPairs()
    {
        foreach (var binding in _bodies)
        {
            CheckKinematicPairs(binding);
        }

        foreach (var binding in _statics)
        {
            CheckKinematicPairs(binding);
        }

        _pairs.EndUnseenKinematicContacts();
    }

    private void CheckKinematicPairs(PhysicsBody binding)
    {
        var body = binding.Body;
        if (body.MotionType != MotionType.Kinematic)
        {
            return;
        }

        foreach (var shape in binding.Shapes)
        {
            var box = shape.WorldBoundingBox;
            box.Min -= new JVector(KTouchMargin);
            box.Max += new JVector(KTouchMargin);
            _queryHits.Clear();
            _world.DynamicTree.Query(_queryHits, box);
            foreach (var proxy in _queryHits)
            {
                // a collider without a body (a moved static one) reports only against bodies
                if (proxy is not ColliderShape other || other.Owner == binding
                    || other.Owner.Body.MotionType == MotionType.Dynamic
                    || (binding.IsStatic && other.Owner.IsStatic)
                    || !_settings.LayersCollide(shape.Layer, other.Layer))
                {
                    continue;
                }

                var otherBody = other.Owner.Body;
                if (shape.IsTrigger || other.IsTrigger)
                {
                    if (NarrowPhase.Overlap(shape, other, body.Orientation, otherBody.Orientation, body.Position, otherBody.Position))
                    {
                        _pairs.SeeTrigger(shape, other);
                    }
                }
                else if (NarrowPhase.Collision(shape, other, body.Orientation, otherBody.Orientation, body.Position, otherBody.Position,
                             out var pointA, out var pointB, out var normal, out var penetration)
                         && penetration > -KTouchMargin)
                {
                    _pairs.SeeKinematicContact(shape, other, (pointA + pointB) * 0.5f, normal);
                }
            }
        }
    }

    /// <summary>How close (metres) two shapes without a dynamic body must come to count as touching.</summary>
    private const float KTouchMargin = 0.02f;

}

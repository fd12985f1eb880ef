/*
 * Keeps the solver's bodies and shapes in step with the colliders and rigid bodies that are
 * enabled. Adding only queues an object behind its Pending flag; SyncStructure later drains both
 * queues, turning rigid bodies into solver bodies and then hanging collider shapes on the nearest
 * body up the hierarchy, or on a static body of their own. Removal acts at once and requeues
 * colliders that are still enabled. The body lists, the shape table and the Binding and Shape
 * back-references must change together.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Floodrun.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<ColliderShape> _rebuild = [];

    internal void AddCollider(Collider collider)
    {
        // A collider already queued or already placed is left alone, so repeated calls cannot give
        // it two shapes.
        if (collider.Pending || collider.Shape is not null)
        {
            return;
        }

        collider.Pending = true;
        _pendingColliders.Add(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.Pending)
        {
            collider.Pending = false;
            _pendingColliders.Remove(collider);
        }

        if (collider.Shape is { } shape)
        {
            DetachShape(shape);
        }
    }

    internal void AddRigidbody(Rigidbody rigidbody)
    {
        if (rigidbody.Pending || rigidbody.Binding is not null)
        {
            return;
        }

        rigidbody.Pending = true;
        _pendingRigidbodies.Add(rigidbody);
    }

    internal void RemoveRigidbody(Rigidbody rigidbody)
    {
        if (rigidbody.Pending)
        {
            rigidbody.Pending = false;
            _pendingRigidbodies.Remove(rigidbody);
        }

        if (rigidbody.Binding is not { } binding)
        {
            return;
        }

        var body = binding.Body;
        // Read before the solver body goes away; CreateBody restores these velocities if the
        // component is enabled again.
        rigidbody.StoreVelocities(body.Velocity.ToNumerics(), body.AngularVelocity.ToNumerics());
        // Iterates over a copy because DetachShape removes from binding.Shapes.
        foreach (var shape in binding.Shapes.ToArray())
        {
            DetachShape(shape);
            // colliders that stay enabled fall back to static, or to a body further up
            if (shape.Collider.IsActiveAndEnabled)
            {
                // This only queues the collider. Its new owner is looked up at the next sync, when
                // Binding is already null and NearestBody passes this body by.
                AddCollider(shape.Collider);
            }
        }

        RemoveBody(binding);
        _bodies.Remove(binding);
        rigidbody.Binding = null;
    }

    /// <summary>Places colliders and bodies enabled since the last step in the world. Steps and queries call it first.</summary>
    public void SyncStructure()
    {
        // Creating a body can queue more colliders, so the loop runs until both queues are empty.
        // Bodies go first because NearestBody finds only those that already have a binding.
        while (_pendingRigidbodies.Count > 0 || _pendingColliders.Count > 0)
        {
            // Copied and cleared first, so work queued during the pass lands in the live list
            // without disturbing the iteration.
            var rigidbodies = _pendingRigidbodies.ToArray();
            _pendingRigidbodies.Clear();
            foreach (var rb in rigidbodies)
            {
                rb.Pending = false;
                if (rb.Binding is null && rb.IsActiveAndEnabled)
                {
                    CreateBody(rb);
                }
            }

            var colliders = _pendingColliders.ToArray();
            _pendingColliders.Clear();
            foreach (var c in colliders)
            {
                c.Pending = false;
                if (c.Shape is null && c.IsActiveAndEnabled)
                {
                    AttachCollider(c);
                }
            }
        }
    }

    /// <summary>Moves a body and its object's transform at once, without sweeping.</summary>
    internal void Teleport(PhysicsBody binding, Vector3 position, Quaternion rotation)
    {
        var t = binding.Owner.Transform;
        // WriteBack raises the flag that makes KeepOutOfWalls return early, so the jump is not
        // swept.
        WriteBack(t, position, rotation);
        binding.Body.Position = t.Position.ToJ();
        binding.Body.Orientation = t.Rotation.ToJ();
        // A move requested before the jump would otherwise still be waiting and could carry the
        // body off its new position.
        binding.MoveTarget = null;
        binding.PendingMove = Vector3.Zero;
        binding.RememberPose(t);
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        var binding = new PhysicsBody(body, rb.SceneObject, rb);
        var t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Tag = binding;
        binding.RememberPose(t);
        body.BeginCollide += _beginCollide;
        body.EndCollide += _endCollide;
        // The delegate is stored so that RemoveBody can unsubscribe the same instance.
        binding.TransformWritten = _ => KeepOutOfWalls(binding);
        t.Changed += binding.TransformWritten;
        rb.Binding = binding;
        _bodies.Add(binding);
        // _stepSeconds is zero until the first Simulate call, hence the fallback to the runtime's
        // fixed step.
        ApplySettings(binding, _stepSeconds > 0 ? _stepSeconds : rb.Runtime.Time.FixedDeltaTime);
        var (velocity, angular) = rb.StoredVelocities;
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = velocity.ToJ();
            body.AngularVelocity = angular.ToJ();
        }

        // colliders already placed elsewhere (static, or on a body further up) now belong to this body
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            // Binding is set by now, so NearestBody can return this body. A collider under a
            // nested body with its own binding still resolves to that one and stays put.
            if (c.Shape is { } shape && shape.Owner != NearestBody(c))
            {
                DetachShape(shape);
                AddCollider(c);
            }
        }
    }

    /// <summary>
    /// Walks from the collider's own object up to the root and returns the first enabled, bound
    /// rigid body; null means the collider is static.
    /// </summary>
    private static PhysicsBody? NearestBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is Rigidbody { Binding: { } binding, IsActiveAndEnabled: true })
                {
                    return binding;
                }
            }
        }

        return null;
    }

    private void AttachCollider(Collider collider)
    {
        var owner = NearestBody(collider);
        if (owner is null)
        {
            var body = _world.CreateRigidBody();
            owner = new PhysicsBody(body, collider.SceneObject, null);
            var t = collider.Transform;
            body.MotionType = MotionType.Static;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.Tag = owner;
            body.BeginCollide += _beginCollide;
            body.EndCollide += _endCollide;
            owner.RememberPose(t);
            _statics.Add(owner);
        }

        var shape = BuildShape(collider, owner);
        // Preserve leaves mass and inertia untouched here; for a rigid body, SetMass updates them
        // below, once the shape is on.
        owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        owner.Shapes.Add(shape);
        collider.Shape = shape;
        _shapesById[shape.ShapeId] = shape;
        if (owner.Rigidbody is { } rb)
        {
            SetMass(owner, rb.mass);
        }

        // Sleeping bodies nearby would not otherwise react to the new shape.
        WakeAround(shape.WorldBoundingBox);
    }

    private static ColliderShape BuildShape(Collider collider, PhysicsBody owner)
    {
        var ct = collider.Transform;
        var ot = owner.Owner.Transform;
        var definition = collider.CurrentDefinition;
        var scale = ct.LossyScale;
        var inverseOwner = Quaternion.Inverse(ot.Rotation);
        var worldCenter = ct.TransformPoint(definition.Center);
        // World offset turned into the owner's frame. With the owner at (10,0,0) turned 90° about
        // Y, a centre at (10,0,2) gives offset (0,0,2) and local position (-2,0,0). Owner scale is
        // not divided out, since the primitive is built at world scale.
        var localPosition = Vector3.Transform(worldCenter - ot.Position, inverseOwner);
        // The rightmost rotation applies first: the shape's axis, then the collider's world
        // rotation, then the owner's inverse.
        var localRotation = Quaternion.Normalize(inverseOwner * ct.Rotation * collider.AxisRotation);
        return new ColliderShape(collider, owner, collider.CreatePrimitive(scale), localPosition.ToJ(), localRotation.ToMatrix())
        {
            Definition = definition,
            Scale = scale,
            IsTrigger = definition.IsTrigger,
        };
    }

    private void DetachShape(ColliderShape shape)
    {
        // Must come before the removal, so bodies resting on this shape wake and can fall.
        WakeAround(shape.WorldBoundingBox);
        _pairs.EndPairsOf(shape);
        _shapesById.Remove(shape.ShapeId);
        var owner = shape.Owner;
        owner.Shapes.Remove(shape);
        shape.Collider.Shape = null;
        // A static body carries exactly one collider, so it leaves with its shape; a rigid body
        // stays and has its mass set again for the remaining shapes.
        if (owner.IsStatic)
        {
            RemoveBody(owner);
            _statics.Remove(owner);
        }
        else
        {
            owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            SetMass(owner, owner.Rigidbody!.mass);
        }
    }

    private void RemoveBody(PhysicsBody binding)
    {
        // Static bodies made in AttachCollider have no transform handler to unsubscribe.
        if (binding.TransformWritten is { } written)
        {
            binding.Owner.Transform.Changed -= written;
        }

        binding.Body.BeginCollide -= _beginCollide;
        binding.Body.EndCollide -= _endCollide;
        _world.Remove(binding.Body);
    }

    private static void SetMass(PhysicsBody binding, float mass)
    {
        // Records the requested mass, not the clamped one: a mass of 0 is remembered as 0 while
        // the solver gets 0.000001, as it needs a positive value.
        binding.AppliedMass = mass;
        binding.Body.SetMassInertia(MathF.Max(mass, 1e-6f));
    }
}

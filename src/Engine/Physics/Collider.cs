using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Floodrun.Engine.Physics;

/// <summary>
/// A shape in the physics world, solid or a trigger. On an object with a <see cref="Rigidbody"/> (on it or a
/// parent) it moves with that body; without one it is static, and moving its transform moves it in the world.
/// Enabling adds it to the world; disabling it (or its object), or destroying it, removes it and reports the
/// matching exits to everything it touched.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger;

    /// <summary>The solver shape while the collider is in the world.</summary>
    internal ColliderShape? Shape { get; set; }

    /// <summary>True while waiting to be placed in the world at the next step or query.</summary>
    internal bool Pending { get; set; }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            Runtime.GetSystem<PhysicsWorld>()?.SyncStructure();
            return Shape?.Owner.Rigidbody;
        }
    }

    /// <summary>The world-space axis-aligned box around the collider as its transform places it now, in metres.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var b = Bounds;
        return Vector3.Clamp(position, b.Min, b.Max);
    }

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisable() => Runtime.GetSystem<PhysicsWorld>()?.RemoveCollider(this);

    internal abstract ShapeDefinition CurrentDefinition { get; }

    /// <summary>The primitive in the collider's own frame, centred on the origin, sized by <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Turn of the primitive in the collider's frame (a capsule lying along X or Z).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal abstract Bounds ComputeBounds();

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

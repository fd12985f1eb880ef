/*
 * Describes a box to the physics engine and computes its world bounds, both from size multiplied
 * by the object's scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Floodrun.Engine.Physics;

/// <summary>A box collider: full <see cref="size"/> in metres around <see cref="center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override ShapeDefinition CurrentDefinition => new(isTrigger, center, size, 1);

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        // Mirrored scales become positive and flat sides get a minimum: (2, -1, 0) becomes (2, 1,
        // 0.0001).
        var s = Vector3.Max(Abs(size * scale), new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Bounds ComputeBounds()
    {
        var t = Transform;
        // Half extents are rotated, then doubled back to a full size.
        var half = Abs(size * t.LossyScale) * 0.5f;
        return new Bounds(t.TransformPoint(center), JitterMath.RotatedExtents(t.Rotation, half) * 2f);
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Floodrun.Engine.Physics;

/// <summary>A sphere collider of <see cref="radius"/> metres around <see cref="center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override ShapeDefinition CurrentDefinition => new(isTrigger, center, new Vector3(radius, 0, 0), 1);

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereShape(MathF.Max(1e-4f, radius * MaxAbs(scale)));

    internal override Bounds ComputeBounds()
    {
        var t = Transform;
        var r = radius * MaxAbs(t.LossyScale);
        return new Bounds(t.TransformPoint(center), new Vector3(2f * r));
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Floodrun.Engine.Physics;

/// <summary>
/// A capsule collider: total <see cref="height"/> (caps included) and <see cref="radius"/> in metres around
/// <see cref="center"/>, its axis along the object's X, Y or Z (<see cref="direction"/> 0, 1 or 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;

    /// <summary>Axis of the capsule in the object's frame: 0 = X, 1 = Y (the default), 2 = Z.</summary>
    public int direction = 1;

    internal override ShapeDefinition CurrentDefinition => new(isTrigger, center, new Vector3(radius, height, 0), direction);

    internal override Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var (r, h) = ScaledSize(scale);
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }

    internal override Bounds ComputeBounds()
    {
        var t = Transform;
        var (r, h) = ScaledSize(t.LossyScale);
        var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, AxisRotation), t.Rotation);
        var halfLine = axis * MathF.Max(0f, h * 0.5f - r);
        var ext = Vector3.Abs(halfLine) + new Vector3(r);
        return new Bounds(t.TransformPoint(center), ext * 2f);
    }

    private (float Radius, float Height) ScaledSize(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var (along, across1, across2) = direction switch
        {
            0 => (s.X, s.Y, s.Z),
            2 => (s.Z, s.X, s.Y),
            _ => (s.Y, s.X, s.Z),
        };
        var r = MathF.Max(1e-4f, radius * MathF.Max(across1, across2));
        return (r, MathF.Max(2f * r, height * along));
    }
}

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Floodrun.Engine.Physics;

/// <summary>
/// A collider's shape in the solver: the primitive placed at the collider's pose in its body's frame,
/// tagged with the collider and the body it belongs to.
/// </summary>
internal sealed class ColliderShape(Collider collider, PhysicsBody body, RigidBodyShape primitive, JVector translation, JMatrix rotation)
    : TransformedShape(primitive, translation, rotation)
{
    public Collider Collider { get; } = collider;
    public PhysicsBody Owner { get; } = body;

    /// <summary>The collider's settings this shape was built from; a difference means rebuild.</summary>
    public ShapeDefinition Definition { get; set; }

    /// <summary>The collider object's world scale the sizes were built with.</summary>
    public System.Numerics.Vector3 Scale { get; init; }

    /// <summary>Read once when built, so the step never reads component fields mid-solve.</summary>
    public bool IsTrigger { get; init; }

    public int Layer => Collider.SceneObject.Layer;
}

namespace Floodrun.Engine.Physics;

/// <summary>A shape in the physics world, solid or a trigger.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger;
}

namespace Floodrun.Engine.Physics;

/// <summary>What a contact callback receives: the other collider of the touching pair.</summary>
public sealed class Collision(Collider collider)
{
    public Collider Collider { get; } = collider;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

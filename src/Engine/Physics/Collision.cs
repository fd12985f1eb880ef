using System.Numerics;

namespace Floodrun.Engine.Physics;

/// <summary>What a contact callback receives: the other collider of the touching pair and the contact points.</summary>
public sealed class Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
{
    /// <summary>A contact with no points, as a test hands one to a behaviour.</summary>
    public Collision(Collider collider)
        : this(collider, [], Vector3.Zero)
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; } = collider;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The contact points when the touch began (empty for an end of contact).</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; } = contacts;

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];

    /// <summary>Velocity of the other body relative to this one when the touch began, in m/s.</summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
}

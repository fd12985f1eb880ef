using System.Numerics;

namespace Floodrun.Engine.Physics;

/// <summary>
/// A trigger or contact change waiting to be reported to both sides. The bodies are captured when it is
/// recorded, as a collider may have left its body by the time the callbacks run.
/// </summary>
internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind,
    Collider A,
    Collider B,
    Rigidbody? BodyA,
    Rigidbody? BodyB,
    ContactPoint[]? Contacts,
    Vector3 VelocityOfBRelativeToA);

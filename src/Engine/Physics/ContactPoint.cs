using System.Numerics;

namespace Floodrun.Engine.Physics;

/// <summary>One point of a contact: world position, and the normal pointing from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

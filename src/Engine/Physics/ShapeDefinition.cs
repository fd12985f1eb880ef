using System.Numerics;

namespace Floodrun.Engine.Physics;

/// <summary>
/// The inputs a collider's shape is built from (kind-specific sizes packed in <see cref="Size"/>);
/// compared every step to notice edits of collider fields.
/// </summary>
internal readonly record struct ShapeDefinition(bool IsTrigger, Vector3 Center, Vector3 Size, int Direction);

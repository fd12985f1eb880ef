using System.Numerics;

namespace Floodrun.Engine.Cameras;

/// <summary>A half-line from a camera into the world, in world space; <see cref="Direction"/> has unit length.</summary>
public readonly record struct ScreenRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

using System.Numerics;

namespace Floodrun.Engine.Cameras;

/// <summary>The space a camera sees at one moment (its frustum), for skipping things outside it.</summary>
public readonly struct ViewVolume
{
    private readonly Vector3 _position;
    private readonly Quaternion _inverseRotation;
    private readonly float _tanX;
    private readonly float _tanY;
    private readonly float _sideX;
    private readonly float _sideY;
    private readonly float _near;
    private readonly float _far;

    /// <param name="position"></param>

    /// <param name="rotation"></param>    /// <param name="verticalFieldOfView">degrees</param>
    /// <param name="aspect">width over height</param>
    /// <param name="near"></param>
    /// <param name="far"></param>
    public ViewVolume(Vector3 position, Quaternion rotation, float verticalFieldOfView, float aspect, float near, float far)
    {
        _position = position;
        _inverseRotation = Quaternion.Inverse(rotation);
        _tanY = MathF.Tan(verticalFieldOfView * MathUtil.Deg2Rad / 2f);
        _tanX = _tanY * aspect;
        _sideX = MathF.Sqrt(1f + _tanX * _tanX);
        _sideY = MathF.Sqrt(1f + _tanY * _tanY);
        _near = near;
        _far = far;
    }

    /// <summary>Whether any part of the sphere (world centre, radius in metres) may be seen.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center - _position, _inverseRotation);
        if (p.Z < _near - radius || p.Z > _far + radius)
        {
            return false;
        }
        // Distances to the four side planes, which pass through the eye.
        return (MathF.Abs(p.X) - p.Z * _tanX) / _sideX <= radius
               && (MathF.Abs(p.Y) - p.Z * _tanY) / _sideY <= radius;
    }
}

using System.Numerics;

namespace Floodrun.Engine.Effects;

/// <summary>One live particle in world space, as the renderer draws it.</summary>
public struct Particle
{
    /// <summary>World position in metres.</summary>
    public Vector3 Position;

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Diameter in metres, this frame.</summary>
    public float Size;

    /// <summary>Colour this frame.</summary>
    public Color Color;
}

using System.Numerics;
using EngineColor = Floodrun.Engine.Color;

namespace Floodrun.Desktop.UI;

/// <summary>Conversions between the engine's world and colours and raylib's.</summary>
public static class RaylibSpace
{
    /// <summary>
    /// The engine's +Z is forward (a left-handed frame as seen on screen); raylib's is towards the viewer, so the
    /// scene is drawn with Z mirrored. The 3D scene and the world-space labels must use the same mapping.
    /// </summary>
    public static Vector3 ToRaylib(Vector3 enginePoint) => new(enginePoint.X, enginePoint.Y, -enginePoint.Z);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}

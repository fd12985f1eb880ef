using System.Numerics;
using EngineColor = Floodrun.Engine.Color;

namespace Floodrun.Desktop.UI;

/// <summary>Conversions between the engine's world and colours and raylib's.</summary>
public static class RaylibSpace
{
    /// <summary>
    /// The engine's frame is left-handed as seen on screen and raylib's right-handed; the scene renderer draws
    /// with X mirrored, and world-space labels must land where the scene put their anchors, so they mirror X too.
    /// </summary>
    public static Vector3 ToRaylib(Vector3 enginePoint) => new(-enginePoint.X, enginePoint.Y, enginePoint.Z);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}

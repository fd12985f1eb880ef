using System.Numerics;

namespace Floodrun.Desktop.Rendering;

/// <summary>
/// The engine's frame is left-handed (+X right, +Y up, +Z forward on screen); raylib's is right-handed.
/// Negating X on the way in maps one onto the other, so what moves along the engine's right moves right on screen.
/// </summary>
internal static class AxisMirror
{
    public static Vector3 Point(Vector3 engine) => new(-engine.X, engine.Y, engine.Z);

    /// <summary>
    /// Mirrors a row-vector local-to-world matrix on both sides (S·M·S with S = diag(−1, 1, 1)): the mesh is
    /// mirrored into engine space and the result back out, so the determinant, and with it the triangle
    /// winding that back-face culling needs, is kept.
    /// </summary>
    public static Matrix4x4 Matrix(Matrix4x4 m)
    {
        m.M12 = -m.M12;
        m.M13 = -m.M13;
        m.M14 = -m.M14;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }
}

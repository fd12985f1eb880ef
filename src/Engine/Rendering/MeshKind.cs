namespace Floodrun.Engine.Rendering;

/// <summary>
/// The built-in meshes, in metres at scale 1: Box 1×1×1; Sphere 1 across; Capsule and Cylinder 1 across and
/// 2 tall along Y; Plane 10×10 in XZ facing +Y; Quad 1×1 in XY facing −Z (towards a camera looking along +Z).
/// All are centred on their object's position.
/// </summary>
public enum MeshKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
}

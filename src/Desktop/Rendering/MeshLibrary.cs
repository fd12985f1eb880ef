using System.Numerics;
using Floodrun.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.Rendering;

/// <summary>
/// One uploaded mesh per <see cref="MeshKind"/>, with the matrix that brings raylib's generated shape to the
/// engine's size and centre for that kind (see <see cref="MeshKind"/>).
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<MeshKind>().Length];
    private readonly Matrix4x4[] _bases = new Matrix4x4[Enum.GetValues<MeshKind>().Length];

    public MeshLibrary()
    {
        Set(MeshKind.Box, GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        Set(MeshKind.Sphere, GenMeshSphere(0.5f, 8, 12), Matrix4x4.Identity);
        Set(MeshKind.Capsule, Capsule(), Matrix4x4.Identity);
        // raylib's cylinder stands on y = 0; the engine's is centred.
        Set(MeshKind.Cylinder, GenMeshCylinder(0.5f, 2f, 12), Matrix4x4.CreateTranslation(0f, -1f, 0f));
        Set(MeshKind.Plane, GenMeshPlane(10f, 10f, 1, 1), Matrix4x4.Identity);
        // A plane facing +Y turned to face −Z, towards a camera looking along +Z.
        Set(MeshKind.Quad, GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.CreateRotationX(-MathF.PI / 2f));
    }

    public Mesh this[MeshKind kind] => _meshes[(int)kind];

    /// <summary>Applied before the object's own matrix (row-vector order: base × object).</summary>
    public Matrix4x4 BaseOf(MeshKind kind) => _bases[(int)kind];

    private void Set(MeshKind kind, Mesh mesh, Matrix4x4 baseMatrix)
    {
        _meshes[(int)kind] = mesh;
        _bases[(int)kind] = baseMatrix;
    }

    /// <summary>
    /// A sphere of radius 0.5 pulled apart at the equator into a capsule 2 tall. An odd ring count leaves no
    /// vertex on the equator, so every vertex moves to one end and the band across it becomes the side.
    /// </summary>
    private static Mesh Capsule()
    {
        var mesh = GenMeshSphere(0.5f, 9, 12);
        var vertices = mesh.Vertices;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            ref var y = ref vertices[i * 3 + 1];
            y += y >= 0f ? 0.5f : -0.5f;
        }

        UpdateMeshBuffer(mesh, 0, vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            UnloadMesh(m);
        }
    }
}

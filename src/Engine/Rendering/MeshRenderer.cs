namespace Floodrun.Engine.Rendering;

/// <summary>Draws one built-in mesh with the object's transform and this renderer's material.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshKind mesh = MeshKind.Box;
}

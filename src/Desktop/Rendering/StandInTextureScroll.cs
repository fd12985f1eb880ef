using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Rendering;

namespace Floodrun.Desktop.Rendering;

/// <summary>Scrolls the main texture of the renderer on its object diagonally; stand-in scene only.</summary>
public sealed class StandInTextureScroll : Behaviour
{
    /// <summary>Texture repeats per second.</summary>
    public float scrollSpeed = 0.08f;

    protected override void Update()
    {
        if (GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material.MainTextureOffset = new Vector2(-1f, -1f) * (Time.Now * scrollSpeed);
        }
    }
}

using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Rendering;

namespace Floodrun.Game.UI;

/// <summary>Slides the main texture of the renderer on its object, so water or a conveyor seems to flow.</summary>
public sealed class ScrollingTexture : Behaviour
{
    /// <summary>Texture repeats per second along U and V.</summary>
    public Vector2 speed = new(-0.05f, -0.08f);

    private Renderer? _renderer;
    private Vector2 _start;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        _start = _renderer?.Material.MainTextureOffset ?? Vector2.Zero;
    }

    protected override void Update()
    {
        // wrapped to one repeat, so the offset keeps its precision however long the menu stays open
        var offset = _start + speed * Runtime.Time.Now;
        _renderer?.Material.MainTextureOffset = new Vector2(offset.X - MathF.Floor(offset.X), offset.Y - MathF.Floor(offset.Y));
    }
}

using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Rendering;

namespace Floodrun.Game.Level;

/// <summary>Scrolls the main texture of the renderer on its object diagonally with game time.</summary>
public sealed class TilingMove : Behaviour
{
    public float scrollSpeed = 0.5f;

    private Renderer? _rend;

    protected override void Start() => _rend = GetComponent<Renderer>();

    protected override void Update()
    {
        var offset = -Time.Now * scrollSpeed;
        _rend?.Material.SetTextureOffset("_MainTex", new Vector2(offset, offset));
    }
}

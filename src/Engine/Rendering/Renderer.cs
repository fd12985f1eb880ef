using System.Numerics;

namespace Floodrun.Engine.Rendering;

/// <summary>
/// Something the desktop host draws while it is enabled on an active object. The public fields are the
/// starting values of <see cref="Material"/>, read when the material is first needed.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Main colour; an alpha below 1 shows only on a <see cref="transparent"/> renderer.</summary>
    public Color color = Color.White;

    /// <summary>Name of the main texture, or empty for the plain colour.</summary>
    public string texture = "";

    /// <summary>Texture repeats across the mesh.</summary>
    public Vector2 textureScale = Vector2.One;

    public Vector2 textureOffset = Vector2.Zero;
    public bool transparent;

    private Material? _material;

    /// <summary>This renderer's own material; assigning one makes it this renderer's (not a copy).</summary>
    public Material Material
    {
        get => _material ??= CreateMaterial();
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the material has been made yet (a renderer not yet drawn or touched has none).</summary>
    public bool HasMaterial => _material is not null;

    private Material CreateMaterial()
    {
        var m = new Material(Name)
        {
            Color = color,
            Transparent = transparent,
            MainTexture = string.IsNullOrEmpty(texture) ? null : texture,
            MainTextureScale = textureScale,
            MainTextureOffset = textureOffset,
        };
        return m;
    }

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<RenderRegistry>()?.Remove(this);
}

using System.Numerics;
using Floodrun.Engine.Tween;

namespace Floodrun.Engine.Rendering;

/// <summary>
/// Colours, numbers and textures (by name, with offset and scale) addressed by property id. Each renderer
/// has its own material, so changing one renderer's colour never recolours another.
/// </summary>
public sealed class Material : IAlphaTarget
{
    private readonly Dictionary<int, Color> _colors = [];
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, TextureSlot> _textures = [];

    public Material(string name = "Material")
    {
        Name = name;
        _colors[Shader.ColorId] = Color.White;
    }

    /// <summary>A copy of <paramref name="source"/> that changes independently of it.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Transparent = source.Transparent;
        _colors = new Dictionary<int, Color>(source._colors);
        _floats = new Dictionary<int, float>(source._floats);
        _textures = new Dictionary<int, TextureSlot>(source._textures);
    }

    public string Name { get; set; }

    /// <summary>Drawn after the opaque objects, back to front, blended by the colour's alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor(Shader.ColorId);
        set => SetColor(Shader.ColorId, value);
    }

    /// <summary>The alpha of <see cref="Color"/>, so a fade tween can drive a transparent material.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The name of the "_MainTex" texture; null or empty draws the plain colour.</summary>
    public string? MainTexture
    {
        get => GetTexture(Shader.MainTexId);
        set => SetTexture(Shader.MainTexId, value);
    }

    /// <summary>"_MainTex" offset in texture repeats; a growing offset scrolls the texture.</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(Shader.MainTexId);
        set => SetTextureOffset(Shader.MainTexId, value);
    }

    /// <summary>"_MainTex" repeats across the mesh (1, 1 = once).</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(Shader.MainTexId);
        set => SetTextureScale(Shader.MainTexId, value);
    }

    public bool HasProperty(int id) => _colors.ContainsKey(id) || _floats.ContainsKey(id) || _textures.ContainsKey(id);
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetColor(int id, Color color) => _colors[id] = color;
    public void SetColor(string name, Color color) => SetColor(Shader.PropertyToID(name), color);

    /// <summary>The colour under <paramref name="id"/>; black with zero alpha when it was never set.</summary>
    public Color GetColor(int id) => _colors.GetValueOrDefault(id, Color.Clear);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public void SetFloat(int id, float value) => _floats[id] = value;
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public void SetTexture(int id, string? textureName) => _textures[id] = Slot(id) with { Name = textureName };
    public void SetTexture(string name, string? textureName) => SetTexture(Shader.PropertyToID(name), textureName);
    public string? GetTexture(int id) => Slot(id).Name;
    public string? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public void SetTextureOffset(int id, Vector2 offset) => _textures[id] = Slot(id) with { Offset = offset };
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public Vector2 GetTextureOffset(int id) => Slot(id).Offset;
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public void SetTextureScale(int id, Vector2 scale) => _textures[id] = Slot(id) with { Scale = scale };
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public Vector2 GetTextureScale(int id) => Slot(id).Scale;
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    private TextureSlot Slot(int id) => _textures.TryGetValue(id, out var slot) ? slot : TextureSlot.Empty;

    private readonly record struct TextureSlot(string? Name, Vector2 Offset, Vector2 Scale)
    {
        public static readonly TextureSlot Empty = new(null, Vector2.Zero, Vector2.One);
    }
}

using Floodrun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.Rendering;

/// <summary>
/// GPU textures by name, uploaded on first use from the patterns painted beforehand (see
/// <see cref="TexturePatterns.PaintAll"/>); an unknown name draws white.
/// </summary>
internal sealed unsafe class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, byte[]> _patterns;

    public TextureLibrary(IReadOnlyDictionary<string, byte[]> patterns)
    {
        _patterns = patterns;
        White = Upload(patterns["white"], TexturePatterns.Size, repeat: true);
        _textures["white"] = White;
        Particle = Upload(TexturePatterns.SoftDot(32), 32, repeat: false);
    }

    public Texture2D White { get; }
    public Texture2D Particle { get; }

    /// <summary>The texture called <paramref name="name"/>; white for null, empty or unknown (the unknown ones warned about once).</summary>
    public Texture2D Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return White;
        }

        if (_textures.TryGetValue(name, out var texture))
        {
            return texture;
        }

        if (!_patterns.TryGetValue(name, out var pixels))
        {
            if (_unknown.Add(name))
            {
                Log.Warning("Texture '{0}' does not exist; drawing white. Known: {1}", name, string.Join(", ", TexturePatterns.Names));
            }

            return White;
        }

        texture = Upload(pixels, TexturePatterns.Size, repeat: true);
        _textures[name] = texture;
        return texture;
    }

    /// <summary>A texture this library made, by its GL id (white if it has none).</summary>
    public Texture2D ById(uint id)
    {
        foreach (var t in _textures.Values)
        {
            if (t.Id == id)
            {
                return t;
            }
        }

        return White;
    }

    private static Texture2D Upload(byte[] pixels, int size, bool repeat)
    {
        var texture = RgbaTexture.Upload(pixels, size);

        if (repeat)
        {
            // Mipmaps without blending between levels: smooth enough at a distance and far cheaper in software GL.
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            SetTextureWrap(texture, TextureWrap.Repeat);
        }
        else
        {
            SetTextureFilter(texture, TextureFilter.Bilinear);
            SetTextureWrap(texture, TextureWrap.Clamp);
        }

        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            UnloadTexture(t);
        }

        UnloadTexture(Particle);
    }
}

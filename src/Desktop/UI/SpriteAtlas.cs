using System.Numerics;
using Floodrun.Engine;
using Floodrun.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.UI;

/// <summary>
/// The game's sprites (<see cref="GameAssets.Sprites"/>), painted in code by <see cref="Paint"/> (on any thread) and
/// uploaded on the window's thread when first drawn or a few per frame by <see cref="UploadSome"/>, so no frame pays
/// for them all: rounded panels ("panel", "panel_soft" with a soft shadow, "button" with a darker lip), circles and
/// rings, the joystick, a spinner, icons and the emoji faces.
/// </summary>
public sealed partial class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, Sprite> _sprites = [];
    private readonly Dictionary<string, PaintedSprite> _waiting = [];
    private readonly Queue<string> _uploadOrder = [];
    private readonly HashSet<string> _warned = [];

    public SpriteAtlas()
        : this(Paint())
    {
    }

    internal SpriteAtlas(IEnumerable<PaintedSprite> painted)
    {
        foreach (var sprite in painted)
        {
            _waiting[sprite.Name] = sprite;
            _uploadOrder.Enqueue(sprite.Name);
        }
    }

    public IEnumerable<string> Names => _sprites.Keys.Concat(_waiting.Keys);

    /// <summary>Uploads up to <paramref name="count"/> sprites not drawn yet; call between frames on the window's thread.</summary>
    internal void UploadSome(int count)
    {
        while (count > 0 && _uploadOrder.TryDequeue(out var name))
        {
            if (_waiting.Remove(name, out var sprite))
            {
                Upload(sprite);
                count--;
            }
        }
    }

    /// <summary>The sprite of that name (uploaded now if it was waiting); an unknown name logs one warning and finds nothing.</summary>
    internal bool TryGet(string name, out Sprite sprite)
    {
        if (_sprites.TryGetValue(name, out sprite))
        {
            return true;
        }

        if (_waiting.Remove(name, out var painted))
        {
            sprite = Upload(painted);
            return true;
        }

        if (_warned.Add(name))
        {
            Log.Warning("UI sprite '{0}' does not exist; drawing a plain rectangle", name);
        }

        return false;
    }

    public void Dispose()
    {
        foreach (var s in _sprites.Values)
        {
            UnloadTexture(s.Texture);
        }

        _sprites.Clear();
        _waiting.Clear();
    }

    /// <summary>
    /// Paints every sprite of the game's manifest, in its order, into memory on two pool threads. No raylib call: the
    /// window's thread can open the window meanwhile and upload the result.
    /// </summary>
    /// <exception cref="InvalidOperationException">the manifest names a sprite no recipe here paints</exception>
    internal static PaintedSprite[] Paint() =>
        RecipesFor(GameAssets.Sprites)
            // two threads finish well before the first frame; more would take cores from opening the window
            .AsParallel().AsOrdered().WithDegreeOfParallelism(2)
            .Select(static r =>
            {
                var painter = r.Paint();
                return new PaintedSprite(r.Name, painter.Size, r.Border, painter.ToRgba());
            })
            .ToArray();

    /// <summary>The names this atlas knows how to paint.</summary>
    internal static IEnumerable<string> PaintableNames => Shapes().Concat(Icons()).Concat(Emoji()).Select(r => r.Name);

    private static IEnumerable<SpriteRecipe> RecipesFor(IEnumerable<string> names)
    {
        var recipes = Shapes().Concat(Icons()).Concat(Emoji()).ToDictionary(r => r.Name, StringComparer.Ordinal);
        return names.Select(name => recipes.TryGetValue(name, out var recipe)
            ? recipe
            : throw new InvalidOperationException($"the game's sprite '{name}' has no painter"));
    }

    private Sprite Upload(PaintedSprite sprite)
    {
        var (name, size, border, bytes) = sprite;
        var texture = Rendering.RgbaTexture.Upload(bytes, size);

        // sprites are often drawn at a third of their size: mipmaps keep them smooth there
        if (border == 0)
        {
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        return _sprites[name] = new Sprite(texture, border);
    }

    private static Vector4 Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    private static readonly Vector4 White = Vector4.One;

    /// <summary>How to paint one sprite; <see cref="Border"/> as in <see cref="PaintedSprite"/>.</summary>
    private readonly record struct SpriteRecipe(string Name, int Border, Func<SpritePainter> Paint);
}

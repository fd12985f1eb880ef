using System.Numerics;
using Floodrun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.UI;

/// <summary>
/// Every sprite the UI can name, painted in code when the atlas is created (after the window opens): rounded
/// panels ("panel", "panel_soft" with a soft shadow, "button" with a darker lip), circles and rings ("ring",
/// "ring_bold"), the joystick, a spinner, icons ("icon_mic", "icon_speaker", "icon_mute", "icon_copy",
/// "icon_back", ...) and sixteen emoji faces ("emoji_smile" ... in <see cref="EmojiNames"/> order). Shapes and
/// icons are white (shadows dark) so an image's colour tints them; emoji carry their own colours.
/// </summary>
public sealed partial class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, Sprite> _sprites = [];
    private readonly HashSet<string> _warned = [];

    public SpriteAtlas()
    {
        AddShapes();
        AddIcons();
        AddEmoji();
    }

    /// <summary>The names of the emoji sprites, in the order a game's emoji list can use as ids.</summary>
    public static IReadOnlyList<string> EmojiNames { get; } =
    [
        "emoji_smile", "emoji_laugh", "emoji_sad", "emoji_angry", "emoji_heart", "emoji_thumbsup", "emoji_wow", "emoji_cool",
        "emoji_wink", "emoji_love", "emoji_cry", "emoji_tongue", "emoji_neutral", "emoji_star", "emoji_fire", "emoji_dizzy",
    ];

    public IEnumerable<string> Names => _sprites.Keys;

    /// <summary>The sprite of that name; an unknown name logs one warning and finds nothing.</summary>
    internal bool TryGet(string name, out Sprite sprite)
    {
        if (_sprites.TryGetValue(name, out sprite))
            return true;
        if (_warned.Add(name))
            Log.Warning("UI sprite '{0}' does not exist; drawing a plain rectangle", name);
        return false;
    }

    public void Dispose()
    {
        foreach (var s in _sprites.Values)
            UnloadTexture(s.Texture);
        _sprites.Clear();
    }

    private unsafe void Add(string name, SpritePainter painter, int border = 0)
    {
        var bytes = painter.ToRgba();
        Texture2D texture;
        fixed (byte* data = bytes)
        {
            var image = new Image
            {
                Data = data,
                Width = painter.Size,
                Height = painter.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }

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

        _sprites[name] = new Sprite(texture, border);
    }

    private static Vector4 Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    private static readonly Vector4 White = Vector4.One;
}

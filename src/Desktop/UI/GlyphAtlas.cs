using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.UI;

/// <summary>
/// One font atlas from two font files: the main font draws every code point it is given except those of the
/// scripts it lacks (CJK, kana, hangul), which come from a fallback font. Building the glyphs and packing the atlas
/// happen on the CPU; only <see cref="Upload"/> needs the window's GL context.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int KPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;

    private GlyphAtlas(int baseSize, GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
    {
        BaseSize = baseSize;
        _glyphs = glyphs;
        _recs = recs;
        Count = count;
        Image = image;
    }

    public int BaseSize { get; }

    public int Count { get; }

    /// <summary>The packed glyphs, white on transparent.</summary>
    public Image Image { get; private set; }

    /// <summary>True for the code points the fallback font draws: scripts the shipped Latin font does not have.</summary>
    public static bool NeedsFallback(int codepoint) =>
        codepoint is >= 0x1100 and <= 0x11FF // hangul jamo
            or >= 0x2E80 and <= 0x9FFF // CJK radicals, punctuation, kana, ideographs
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7FF // hangul syllables
            or >= 0xF900 and <= 0xFAFF // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF // full-width forms
            or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// Builds the atlas of <paramref name="codepoints"/> at <paramref name="size"/> pixels from the main font's
    /// bytes and, for the code points that need it, the fallback font's (a TrueType collection is read at its first
    /// font). Without a fallback those code points come from the main font, which draws them as a box.
    /// </summary>
    public static GlyphAtlas Build(byte[] main, byte[]? fallback, int size, IReadOnlyCollection<int> codepoints)
    {
        var fromFallback = fallback is null ? [] : codepoints.Where(NeedsFallback).ToArray();
        var fromMain = codepoints.Except(fromFallback).ToArray();
        var mainGlyphs = Load(main, size, fromMain);
        var fallbackGlyphs = fromFallback.Length > 0 ? LoadMatching(main, FirstFontOf(fallback!), size, fromFallback) : null;
        var count = fromMain.Length + fromFallback.Length;
        var glyphs = (GlyphInfo*)NativeMemory.Alloc((nuint)count, (nuint)sizeof(GlyphInfo));
        CopyGlyphs(mainGlyphs, fromMain.Length, glyphs);
        CopyGlyphs(fallbackGlyphs, fromFallback.Length, glyphs + fromMain.Length);
        Rectangle* recs = null;
        var image = GenImageFontAtlas(glyphs, &recs, count, size, KPadding, 0);
        return new GlyphAtlas(size, glyphs, recs, count, image);
    }

    /// <summary>The packed place of <paramref name="codepoint"/> in <see cref="Image"/>; empty when it is not in
    /// the atlas.</summary>
    public Rectangle PlaceOf(int codepoint)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_glyphs[i].Value == codepoint)
            {
                return _recs[i];
            }
        }

        return default;
    }

    /// <summary>Where <paramref name="codepoint"/>'s image is drawn: pixels right of the pen and down from the top of
    /// the line; zero when it is not in the atlas.</summary>
    public (int X, int Y) OffsetOf(int codepoint)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_glyphs[i].Value == codepoint)
            {
                return (_glyphs[i].OffsetX, _glyphs[i].OffsetY);
            }
        }

        return default;
    }

    /// <summary>How many pixels of <paramref name="place"/> in the atlas are drawn (not transparent).</summary>
    public int InkIn(Rectangle place)
    {
        var ink = 0;
        var image = Image;
        for (var y = (int)place.Y; y < (int)(place.Y + place.Height); y++)
        {
            for (var x = (int)place.X; x < (int)(place.X + place.Width); x++)
            {
                ink += GetImageColor(image, x, y).A > 64 ? 1 : 0;
            }
        }

        return ink;
    }

    /// <summary>The atlas as a raylib font: the texture goes to the GPU; the glyph tables move into the font,
    /// which then owns them (free it with <c>UnloadFont</c>).</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = Count,
            GlyphPadding = KPadding,
            Texture = LoadTextureFromImage(Image),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _recs = null;
        _glyphs = null;
        return font;
    }

    public void Dispose()
    {
        if (_glyphs is not null)
        {
            UnloadFontData(_glyphs, Count);
            _glyphs = null;
        }

        if (_recs is not null)
        {
            MemFree(_recs);
            _recs = null;
        }

        UnloadImage(Image);
        Image = default;
    }

    private static GlyphInfo* Load(byte[] file, int size, int[] codepoints)
    {
        if (codepoints.Length == 0)
        {
            return null;
        }

        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            return LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }
    }

    // Asked for the same pixel size, two fonts come out with different em sizes and baselines (the size covers
    // ascent to descent, and a CJK font reaches further both ways): the fallback is loaded at the size that gives it
    // the main font's em, and its glyphs are moved onto the main font's baseline.
    // A font whose measures cannot be read is loaded as it is.
    private static GlyphInfo* LoadMatching(byte[] main, byte[] fallback, int size, int[] codepoints)
    {
        if (!FontMetrics.TryRead(main, out var mainMetrics) || !FontMetrics.TryRead(fallback, out var fallbackMetrics))
        {
            return Load(fallback, size, codepoints);
        }

        var fallbackSize = (int)MathF.Round(fallbackMetrics.SizeForEm(mainMetrics.EmAt(size)));
        var glyphs = Load(fallback, fallbackSize, codepoints);
        var shift = (int)MathF.Round(mainMetrics.BaselineAt(size) - fallbackMetrics.BaselineAt(fallbackSize));
        for (var i = 0; glyphs is not null && i < codepoints.Length; i++)
        {
            glyphs[i].OffsetY += shift;
        }

        return glyphs;
    }

    // the glyph images move into the merged table; the emptied table is freed here
    private static void CopyGlyphs(GlyphInfo* from, int count, GlyphInfo* to)
    {
        if (from is null)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            to[i] = from[i];
        }

        MemFree(from);
    }

    /// <summary>
    /// The bytes of a font file the font loader can read: a TrueType collection ("ttcf") is turned into its first
    /// font by putting that font's table directory at the start. Its table offsets count from the start of the
    /// file, so they stay right; the bytes overwritten are the collection's own header.
    /// </summary>
    public static byte[] FirstFontOf(byte[] file)
    {
        if (file.Length < 16 || file[0] != 't' || file[1] != 't' || file[2] != 'c' || file[3] != 'f')
        {
            return file;
        }

        var first = ReadU32(file, 12);
        var tables = (file[first + 4] << 8) | file[first + 5];
        var directory = 12 + (16 * tables);
        var copy = (byte[])file.Clone();
        Array.Copy(file, first, copy, 0, directory);
        return copy;
    }

    private static int ReadU32(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}

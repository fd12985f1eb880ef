using System.Text;
using Floodrun.Desktop.UI;

namespace Floodrun.Desktop.Tests;

/// <summary>Names in scripts the shipped font lacks are drawn from the fallback font fontconfig finds.</summary>
public sealed class GlyphAtlasTests
{
    private static readonly string MainFont = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");

    [Fact]
    public void A_CJK_name_puts_its_glyphs_from_the_fallback_font_into_the_atlas_beside_the_latin_ones()
    {
        var fonts = new FontCache();
        // .ci/run installs a CJK font; a developer machine without one learns which package to add
        Assert.True(fonts.FallbackPath is not null && fonts.FallbackPath.Contains("CJK", StringComparison.OrdinalIgnoreCase),
            $"no CJK fallback font found through fontconfig (got '{fonts.FallbackPath}'): apt-get install fonts-noto-cjk");
        const string name = "山田さん Zoë";
        fonts.Require(name);
        var codepoints = name.EnumerateRunes().Select(r => r.Value).ToHashSet();

        using var atlas = GlyphAtlas.Build(File.ReadAllBytes(MainFont), File.ReadAllBytes(fonts.FallbackPath), 32, codepoints);

        foreach (var c in new[] { '山', 'さ', 'Z', 'ë' })
        {
            var place = atlas.PlaceOf(c);
            Assert.True(place.Width > 4 && atlas.InkIn(place) > 20, $"'{c}' has no drawn glyph in the atlas ({place.Width} px wide)");
            Assert.True(fonts.Holds(c));
        }

        // the box the main font draws for a character it lacks is not what the fallback gives
        using var withoutFallback = GlyphAtlas.Build(File.ReadAllBytes(MainFont), null, 32, codepoints);
        Assert.NotEqual(withoutFallback.InkIn(withoutFallback.PlaceOf('山')), atlas.InkIn(atlas.PlaceOf('山')));
    }

    [Fact]
    public void Fallback_glyphs_are_drawn_at_the_main_fonts_size_and_on_its_baseline()
    {
        var fallback = new FontCache().FallbackPath;
        Assert.True(fallback is not null, "no fallback font found through fontconfig: apt-get install fonts-noto-cjk");
        const int size = 32;
        var main = File.ReadAllBytes(MainFont);
        Assert.True(FontMetrics.TryRead(main, out var metrics));
        var em = metrics.EmAt(size);

        using var atlas = GlyphAtlas.Build(main, File.ReadAllBytes(fallback), size, [.. "山田H".Select(c => (int)c)]);

        // an ideograph fills most of its em; the main font's capital stands on the baseline
        var ideograph = atlas.PlaceOf('山');
        var capital = atlas.PlaceOf('H');
        Assert.InRange(ideograph.Height / em, 0.8f, 1.0f);
        var baseline = atlas.OffsetOf('H').Y + capital.Height;
        var ideographBottom = atlas.OffsetOf('山').Y + ideograph.Height;
        Assert.InRange((ideographBottom - baseline) / em, -0.05f, 0.15f);
        Assert.Equal(atlas.OffsetOf('山').Y, atlas.OffsetOf('田').Y, tolerance: 2);
    }

    [Theory]
    [InlineData(0, true)] // the whole font
    [InlineData(200, false)] // cut inside its tables
    [InlineData(11, false)] // not even a table directory
    public void A_fonts_measures_are_read_only_from_whole_tables(int keep, bool readable)
    {
        var font = File.ReadAllBytes(MainFont);

        var read = FontMetrics.TryRead(keep == 0 ? font : font[..keep], out var metrics);

        Assert.Equal(readable, read);
        if (readable)
        {
            // the shipped font's head and hhea tables
            Assert.Equal(new FontMetrics(2048, 1901, -483), metrics);
        }
    }

    [Theory]
    [InlineData('山', true)]
    [InlineData('さ', true)]
    [InlineData('한', true)]
    [InlineData('Ж', false)]
    [InlineData('ω', false)]
    [InlineData('é', false)]
    public void Only_the_scripts_the_shipped_font_lacks_go_to_the_fallback(char c, bool fallback) =>
        Assert.Equal(fallback, GlyphAtlas.NeedsFallback(c));

    [Fact]
    public void A_font_collection_is_read_at_its_first_font()
    {
        // a collection of one font whose table directory sits after the collection header
        var font = File.ReadAllBytes(MainFont);
        var tables = (font[4] << 8) | font[5];
        var directory = 12 + (16 * tables);
        var collection = new byte[font.Length + 16];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(collection, 0);
        collection[5] = 1;
        collection[11] = 1;
        collection[15] = 16;
        Array.Copy(font, 0, collection, 16, font.Length);
        // table offsets in a collection count from the start of the file
        for (var t = 0; t < tables; t++)
        {
            var at = 16 + 12 + (16 * t) + 8;
            var offset = (collection[at] << 24) | (collection[at + 1] << 16) | (collection[at + 2] << 8) | collection[at + 3];
            offset += 16;
            collection[at] = (byte)(offset >> 24);
            collection[at + 1] = (byte)(offset >> 16);
            collection[at + 2] = (byte)(offset >> 8);
            collection[at + 3] = (byte)offset;
        }

        var readable = GlyphAtlas.FirstFontOf(collection);

        Assert.Equal(font.AsSpan(0, directory).ToArray()[..4], readable[..4]);
        using var atlas = GlyphAtlas.Build(readable, null, 24, [(int)'A']);
        Assert.True(atlas.InkIn(atlas.PlaceOf('A')) > 20);
    }
}

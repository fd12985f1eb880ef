using System.Diagnostics;
using Floodrun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using FontStyle = Floodrun.Engine.UI.FontStyle;

namespace Floodrun.Desktop.UI;

/// <summary>
/// The UI's TTF fonts, each loaded at the size it is drawn at (rounded up to a few steps). An atlas holds the
/// Latin glyphs and every code point that has occurred in a label so far: a new one (a Cyrillic or Japanese name)
/// rebuilds the atlases, and scripts the shipped font lacks come from a fallback font that fontconfig finds (Noto
/// CJK, say). Looks for the fonts shipped beside the executable, then the machine's sans font; without any,
/// raylib's built-in font with one warning.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int KMaxLoaded = 24;
    private static readonly int[] Steps = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 84, 96, 112, 128, 160];

    // ASCII, Latin-1 and Latin Extended-A, plus the typographic quotes, dashes, bullet and ellipsis
    private static readonly int[] LatinCodepoints =
    [
        .. Enumerable.Range(32, 0x17F - 31),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
    ];

    private readonly Dictionary<(FontStyle, int), (Font Font, long LastUse)> _loaded = [];
    private readonly List<Font> _retired = [];
    private readonly SortedSet<int> _codepoints = [.. LatinCodepoints];
    private readonly Dictionary<string, byte[]?> _files = [];
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly string? _fallbackPath;
    private readonly string? _boldFallbackPath;
    private long _frame;

    public FontCache()
    {
        _regularPath = FindFont(bold: false);
        _boldPath = FindFont(bold: true) ?? _regularPath;
        if (_regularPath is null)
        {
            Log.Warning("No TTF font found for the UI (looked beside the game and for the system sans font); using raylib's built-in font");
        }

        // a character the shipped font lacks: what fontconfig offers for it (Japanese's ideographs and kana)
        _fallbackPath = FontConfigMatch("sans:charset=5c71 3042", collections: true);
        _boldFallbackPath = FontConfigMatch("sans:bold:charset=5c71 3042", collections: true) ?? _fallbackPath;
    }

    /// <summary>The font file the scripts the main font lacks are drawn from; null when the machine has none.</summary>
    public string? FallbackPath => _fallbackPath;

    /// <summary>True once <paramref name="codepoint"/> is in the atlases (or will be at their next load).</summary>
    public bool Holds(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>
    /// Makes sure every character of <paramref name="text"/> is in the atlases. A new one retires the loaded
    /// fonts (they are let go at the next frame, after this one's draws) and the next <see cref="Get"/> builds them
    /// again with it. True when something was added: text measured before is out of date.
    /// </summary>
    public bool Require(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            added |= rune.Value >= 32 && _codepoints.Add(rune.Value);
        }

        if (added)
        {
            _retired.AddRange(_loaded.Values.Select(v => v.Font));
            _loaded.Clear();
        }

        return added;
    }

    public bool HasTrueType => _regularPath is not null;

    /// <summary>Spacing between glyphs, in pixels, for text of <paramref name="size"/> pixels.</summary>
    public float Spacing(float size) => HasTrueType ? size * 0.02f : size / 10f;

    /// <summary>Called once per drawn frame; fonts unused for a while are let go only here, between frames.</summary>
    public void BeginFrame()
    {
        _frame++;
        foreach (var font in _retired)
        {
            UnloadFont(font);
        }

        _retired.Clear();
        if (_loaded.Count <= KMaxLoaded)
        {
            return;
        }

        var oldest = _loaded.MinBy(kv => kv.Value.LastUse);
        UnloadFont(oldest.Value.Font);
        _loaded.Remove(oldest.Key);
    }

    /// <summary>A font to draw text of <paramref name="pixelSize"/> pixels with (pass that size to the draw call).</summary>
    public Font Get(FontStyle style, float pixelSize)
    {
        var path = style == FontStyle.Bold ? _boldPath : _regularPath;
        if (path is null)
        {
            return GetFontDefault();
        }

        var step = Steps[^1];
        foreach (var s in Steps)
        {
            if (s >= pixelSize - 0.5f)
            {
                step = s;
                break;
            }
        }

        if (_loaded.TryGetValue((style, step), out var entry))
        {
            _loaded[(style, step)] = entry with { LastUse = _frame };
            return entry.Font;
        }

        var font = Load(path, style == FontStyle.Bold ? _boldFallbackPath : _fallbackPath, step);
        if (!IsFontValid(font))
        {
            return GetFontDefault();
        }

        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[(style, step)] = (font, _frame);
        return font;
    }

    public void Dispose()
    {
        foreach (var (font, _) in _loaded.Values)
        {
            UnloadFont(font);
        }

        _loaded.Clear();
        foreach (var font in _retired)
        {
            UnloadFont(font);
        }

        _retired.Clear();
    }

    private Font Load(string path, string? fallbackPath, int size)
    {
        if (File(path) is not { } main)
        {
            return default;
        }

        using var atlas = GlyphAtlas.Build(main, fallbackPath is null ? null : File(fallbackPath), size, _codepoints);
        return atlas.Upload();
    }

    // font files are read once; a fallback collection is tens of megabytes
    private byte[]? File(string path)
    {
        if (!_files.TryGetValue(path, out var bytes))
        {
            try
            {
                bytes = System.IO.File.ReadAllBytes(path);
            }
            catch (IOException e)
            {
                Log.Warning("Font {0} could not be read: {1}", path, e.Message);
            }

            _files[path] = bytes;
        }

        return bytes;
    }

    private static string? FindFont(bool bold)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        if (System.IO.File.Exists(shipped))
        {
            return shipped;
        }

        if (OperatingSystem.IsLinux() && FontConfigMatch(bold ? "sans:bold" : "sans") is { } matched)
        {
            return matched;
        }

        string[] candidates = OperatingSystem.IsWindows()
            ? [Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold ? "segoeuib.ttf" : "segoeui.ttf")]
            : OperatingSystem.IsMacOS()
                ? [bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"]
                : [];
        return candidates.FirstOrDefault(System.IO.File.Exists);
    }

    private static string? FontConfigMatch(string pattern, bool collections = false)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null)
            {
                return null;
            }

            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            var extension = Path.GetExtension(path).ToLowerInvariant();
            var readable = extension is ".ttf" or ".otf" || (collections && extension == ".ttc");
            return readable && System.IO.File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // no fontconfig on this machine
            return null;
        }
    }
}

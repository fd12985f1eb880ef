using System.Diagnostics;
using Floodrun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using FontStyle = Floodrun.Engine.UI.FontStyle;

namespace Floodrun.Desktop.UI;

/// <summary>
/// The UI's TTF fonts, each loaded at the size it is drawn at (rounded up to a few steps) with the glyphs of
/// Latin scripts. Looks for the fonts shipped beside the executable, then the machine's sans font; without any,
/// raylib's built-in font with one warning.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int KMaxLoaded = 24;
    private static readonly int[] Steps = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 84, 96, 112, 128, 160];

    // ASCII, Latin-1 and Latin Extended-A, plus the typographic quotes, dashes, bullet and ellipsis
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 0x17F - 31),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
    ];

    private readonly Dictionary<(FontStyle, int), (Font Font, long LastUse)> _loaded = [];
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private long _frame;

    public FontCache()
    {
        _regularPath = FindFont(bold: false);
        _boldPath = FindFont(bold: true) ?? _regularPath;
        if (_regularPath is null)
        {
            Log.Warning("No TTF font found for the UI (looked beside the game and for the system sans font); using raylib's built-in font");
        }
    }

    public bool HasTrueType => _regularPath is not null;

    /// <summary>Spacing between glyphs, in pixels, for text of <paramref name="size"/> pixels.</summary>
    public float Spacing(float size) => HasTrueType ? size * 0.02f : size / 10f;

    /// <summary>Called once per drawn frame; fonts unused for a while are let go only here, between frames.</summary>
    public void BeginFrame()
    {
        _frame++;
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

        var font = LoadFontEx(path, step, Codepoints, Codepoints.Length);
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
    }

    private static string? FindFont(bool bold)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        if (File.Exists(shipped))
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
        return candidates.FirstOrDefault(File.Exists);
    }

    private static string? FontConfigMatch(string pattern)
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
            return extension is ".ttf" or ".otf" && File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // no fontconfig on this machine
            return null;
        }
    }
}

/*
 * Parses and formats the window size given on the command line, with the range check in TryParse
 * alone, so a size built through the constructor is not checked.
 */
using System.Globalization;

namespace Floodrun.Desktop.Cli;

/// <summary>A window size in pixels, written WIDTHxHEIGHT on the command line.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinimumSide = 320;
    public const int MaximumSide = 16384;

    public static WindowSize Default => new(1280, 720);

    /// <summary>Reads "1280x720"; the error says what was wrong, for the command line to show.</summary>
    public static bool TryParse(string text, out WindowSize size, out string error)
    {
        // Set first so that both failure returns leave a 0x0 size, which callers must not use.
        size = default;
        // NumberStyles.None takes bare digits only: " 1280X720 " passes, but "1280 x 720",
        // "-1280x720" and "1280x720x2" fail.
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            error = $"--window expects WIDTHxHEIGHT in pixels, for example 1280x720; got '{text}'";
            return false;
        }

        // Both limits are inclusive: 320x320 passes, 319x720 does not.
        if (width is < MinimumSide or > MaximumSide || height is < MinimumSide or > MaximumSide)
        {
            error = $"--window sides must be {MinimumSide} to {MaximumSide} pixels; got '{text}'";
            return false;
        }

        size = new WindowSize(width, height);
        error = "";
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}

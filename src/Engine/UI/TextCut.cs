using System.Globalization;

namespace Floodrun.Engine.UI;

/// <summary>Shortens a line of text to a width, ending it with an ellipsis, for names drawn in a box of fixed width.</summary>
public static class TextCut
{
    public const string KEllipsis = "…";

    // measured widths are fractional; a line a rounding error too wide still fits
    private const float KTolerance = 0.5f;

    /// <summary>
    /// <paramref name="text"/> when it fits <paramref name="maxWidth"/>; else its longest start that fits with
    /// "…" after it (whole characters, so a surrogate pair or an accent stays whole, and no space before the
    /// ellipsis); "" when not even the ellipsis fits.
    /// </summary>
    /// <param name="text">one line</param>
    /// <param name="maxWidth">the width of the box</param>
    /// <param name="measure">the drawn width of a string, in the unit of <paramref name="maxWidth"/></param>
    public static string Ellipsize(string text, float maxWidth, Func<string, float> measure)
    {
        if (measure(text) <= maxWidth + KTolerance)
        {
            return text;
        }

        // starts of the characters as a reader counts them; widths only grow with more of them
        var starts = StringInfo.ParseCombiningCharacters(text);
        var best = "";
        int low = 0, high = starts.Length - 1;
        while (low <= high)
        {
            var middle = (low + high + 1) / 2;
            var candidate = text[..starts[middle]].TrimEnd() + KEllipsis;
            if (measure(candidate) <= maxWidth + KTolerance)
            {
                best = candidate;
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return best;
    }
}

using System.Globalization;
using System.Text;

namespace Floodrun.Net.Server;

/// <summary>Remote strings as the log shows them: quoted, cut, and with every character that could forge or hide
/// a line (line breaks, control, bidi and zero-width marks) written as an escape.</summary>
internal static class LogText
{
    private const int MaxShown = 64;

    public static string Quote(string? text)
    {
        text ??= "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown) + 8).Append('\'');
        var shown = 0;
        for (var i = 0; i < text.Length; i++, shown++)
        {
            if (shown == MaxShown)
            {
                sb.Append('…');
                break;
            }

            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (c is '\'' or '\\')
            {
                sb.Append('\\').Append(c);
            }
            else if (NeedsEscape(c))
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.Append('\'').ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}

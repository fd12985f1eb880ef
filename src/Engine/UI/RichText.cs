using System.Globalization;
using System.Text;

namespace Floodrun.Engine.UI;

/// <summary>
/// The label markup: <c>&lt;color=#RRGGBB&gt;</c> or <c>&lt;color=#RRGGBBAA&gt;</c> (quotes around the value
/// allowed) colours text up to the matching <c>&lt;/color&gt;</c>; tags nest, an unclosed one runs to the end, and
/// <c>&lt;lt&gt;</c> is a literal '&lt;'. Anything else in angle brackets, a stray closing tag included, is shown
/// as it was written.
/// </summary>
public static class RichText
{
    private const string KLiteralLessThan = "<lt>";

    /// <summary>Splits <paramref name="markup"/> into coloured runs; neighbours of one colour are merged.</summary>
    public static IReadOnlyList<TextRun> Parse(string markup)
    {
        var runs = new List<TextRun>();
        var colours = new Stack<Color>();
        var pending = new StringBuilder();
        Color? pendingColour = null;

        void Flush()
        {
            if (pending.Length > 0)
            {
                runs.Add(new TextRun(pending.ToString(), pendingColour));
            }

            pending.Clear();
        }

        void Emit(string s)
        {
            Color? now = colours.Count > 0 ? colours.Peek() : null;
            if (now != pendingColour)
            {
                Flush();
                pendingColour = now;
            }

            pending.Append(s);
        }

        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            if (c == '<')
            {
                var end = markup.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = markup.AsSpan(i + 1, end - i - 1);
                    if (TryOpenColour(tag, out var colour))
                    {
                        colours.Push(colour);
                        i = end + 1;
                        continue;
                    }

                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colours.Count > 0)
                    {
                        colours.Pop();
                        i = end + 1;
                        continue;
                    }

                    if (tag.Equals("lt", StringComparison.Ordinal))
                    {
                        Emit("<");
                        i = end + 1;
                        continue;
                    }
                }
            }

            Emit(c.ToString());
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text a label shows for <paramref name="markup"/>, without colours.</summary>
    public static string ToPlainText(string markup) => string.Concat(Parse(markup).Select(r => r.Text));

    /// <summary>
    /// Makes a string another player supplied (a nickname, a chat line) safe to put into markup: it shows exactly as
    /// typed, its tags are not interpreted, and its control characters and line breaks are removed.
    /// </summary>
    public static string Escape(string? untrusted)
    {
        if (string.IsNullOrEmpty(untrusted))
        {
            return "";
        }

        var sb = new StringBuilder(untrusted.Length);
        foreach (var c in untrusted)
        {
            if (char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                continue;
            }

            if (c == '<')
            {
                sb.Append(KLiteralLessThan);
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>Markup that shows <paramref name="text"/> (escaped) in <paramref name="colour"/>.</summary>
    public static string Colored(string text, Color colour) => $"<color={colour.ToHex()}>{Escape(text)}</color>";

    private static bool TryOpenColour(ReadOnlySpan<char> tag, out Color colour)
    {
        colour = default;
        const string prefix = "color=";
        if (!tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var value = tag[prefix.Length..];
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }

        return value.Length > 0 && value[0] == '#' && Color.TryParseHex(value.ToString(), out colour);
    }
}

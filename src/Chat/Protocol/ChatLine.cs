using System.Globalization;
using System.Text;

namespace Floodrun.Chat.Protocol;

/// <summary>
/// The one form a chat line takes: "&lt;color=#RRGGBBAA&gt;", the sender's nickname, ":&lt;/color&gt; ", the
/// text. Nickname and text are escaped (a "&lt;" becomes the literal "&lt;lt&gt;", control characters and line
/// breaks go), so another player's words never turn into markup; the text is cut to <see cref="MaxTextLength"/>.
/// The server accepts a line only in this form and only under the sender's own nickname.
/// </summary>
public static class ChatLine
{
    /// <summary>Most characters of typed text a line keeps.</summary>
    public const int MaxTextLength = 200;

    /// <summary>How markup shows a literal "&lt;".</summary>
    public const string KLiteralLessThan = "<lt>";

    private const string KOpen = "<color=#";
    private const string KNameEnd = ":</color> ";
    private const int KHexDigits = 8;

    /// <summary>The line for <paramref name="text"/> typed by <paramref name="nickname"/>, its name in
    /// <paramref name="colourHex"/> (eight hex digits RRGGBBAA, upper case).</summary>
    public static string Build(string colourHex, string nickname, string text)
    {
        if (colourHex.Length != KHexDigits || !colourHex.All(IsUpperHex))
        {
            throw new ArgumentException($"'{colourHex}' is not eight upper-case hex digits", nameof(colourHex));
        }

        return KOpen + colourHex + ">" + Escape(nickname) + KNameEnd + Escape(Cut(text));
    }

    /// <summary>True when <paramref name="line"/> is exactly what <see cref="Build"/> makes for
    /// <paramref name="senderNickname"/> with some colour and text.</summary>
    public static bool IsWellFormed(string line, string senderNickname)
    {
        var name = Escape(senderNickname);
        var head = KOpen.Length + KHexDigits + 1;
        if (line.Length < head + name.Length + KNameEnd.Length || !line.StartsWith(KOpen, StringComparison.Ordinal))
        {
            return false;
        }

        for (var i = KOpen.Length; i < KOpen.Length + KHexDigits; i++)
        {
            if (!IsUpperHex(line[i]))
            {
                return false;
            }
        }

        var rest = line.AsSpan(head - 1);
        if (rest[0] != '>' || !rest[1..].StartsWith(name + KNameEnd, StringComparison.Ordinal))
        {
            return false;
        }

        return IsEscapedText(rest[(1 + name.Length + KNameEnd.Length)..]);
    }

    /// <summary>Text another player supplied, safe inside markup: shows as typed, never as tags.</summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (IsDropped(c))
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

    private static bool IsEscapedText(ReadOnlySpan<char> text)
    {
        var length = 0;
        for (var i = 0; i < text.Length; i++, length++)
        {
            if (IsDropped(text[i]))
            {
                return false;
            }

            if (text[i] == '<')
            {
                if (!text[i..].StartsWith(KLiteralLessThan, StringComparison.Ordinal))
                {
                    return false;
                }

                i += KLiteralLessThan.Length - 1;
            }
        }

        return length <= MaxTextLength;
    }

    private static string Cut(string text)
    {
        if (text.Length <= MaxTextLength)
        {
            return text;
        }

        // never cut a character in half
        var cut = char.IsHighSurrogate(text[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength;
        return text[..cut];
    }

    private static bool IsDropped(char c) =>
        char.IsControl(c)
        || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private static bool IsUpperHex(char c) => c is (>= '0' and <= '9') or (>= 'A' and <= 'F');
}

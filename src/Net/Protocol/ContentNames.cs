using System.Globalization;
using System.Text;

namespace Floodrun.Net.Protocol;

/// <summary>
/// Checks for names that travel in messages and pick something on the receiving side: scene and template
/// names (content the client ships) and room names.
/// </summary>
public static class ContentNames
{
    /// <summary>
    /// True for a scene or template name: 1 … <see cref="ProtocolConstants.MaxContentNameLength"/> characters of
    /// ASCII letters, digits, space, '_', '-' and '.', not starting with '.' or a space, and without "..".
    /// Such a name can never climb out of a content folder or name an absolute path.
    /// </summary>
    public static bool IsValidContentName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > ProtocolConstants.MaxContentNameLength
            || name[0] is '.' or ' ' || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True for a room name: 1 … <see cref="ProtocolConstants.MaxRoomNameLength"/> characters of plain
    /// text: no control, bidi or zero-width characters, no broken surrogate pairs and no path separators.</summary>
    public static bool IsValidRoomName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= ProtocolConstants.MaxRoomNameLength
        && name.All(c => c is not ('/' or '\\')) && IsPlainText(name);

    /// <summary>
    /// A nickname as the server and the game keep it: control, line-break, bidi and zero-width characters and
    /// broken surrogate pairs removed, trimmed, and cut to <paramref name="maxLength"/> characters without
    /// splitting a pair.
    /// </summary>
    public static string CleanNickname(string? nickname, int maxLength = ProtocolConstants.MaxNicknameLength)
    {
        if (string.IsNullOrEmpty(nickname))
        {
            return "";
        }

        var sb = new StringBuilder(nickname.Length);
        for (var i = 0; i < nickname.Length; i++)
        {
            var c = nickname[i];
            if (char.IsHighSurrogate(c) && i + 1 < nickname.Length && char.IsLowSurrogate(nickname[i + 1]))
            {
                sb.Append(c).Append(nickname[++i]);
            }
            else if (IsPlain(c))
            {
                sb.Append(c);
            }
        }

        var clean = sb.ToString().Trim();
        if (clean.Length <= maxLength)
        {
            return clean;
        }

        var cut = char.IsHighSurrogate(clean[maxLength - 1]) ? maxLength - 1 : maxLength;
        return clean[..cut].TrimEnd();
    }

    private static bool IsPlainText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (!IsPlain(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>False for what can forge a line or hide text: control, line and paragraph separators, format
    /// characters (bidi overrides, zero-width marks) and lone surrogates.</summary>
    private static bool IsPlain(char c) =>
        !char.IsControl(c) && !char.IsSurrogate(c) && char.GetUnicodeCategory(c) is not (UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
}

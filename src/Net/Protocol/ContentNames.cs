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

    /// <summary>True for a room name: 1 … <see cref="ProtocolConstants.MaxRoomNameLength"/> characters, no control
    /// characters.</summary>
    public static bool IsValidRoomName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= ProtocolConstants.MaxRoomNameLength && !name.Any(char.IsControl);

    /// <summary>A nickname as the server keeps it: control characters removed, cut to
    /// <see cref="ProtocolConstants.MaxNicknameLength"/> characters.</summary>
    public static string CleanNickname(string nickname)
    {
        string clean = new(nickname.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length <= ProtocolConstants.MaxNicknameLength ? clean : clean[..ProtocolConstants.MaxNicknameLength];
    }
}

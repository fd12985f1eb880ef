using System.Security.Cryptography;
using Floodrun.Engine.Prefs;

namespace Floodrun.Desktop.Host;

/// <summary>
/// The secret that makes this player the same player on every connection: made once, kept in the preferences
/// under "playerSecret", never shown or logged. The room service derives the player's user id from it.
/// </summary>
public static class PlayerSecret
{
    public const string KPreferenceKey = "playerSecret";

    /// <summary>The stored secret, or a new one stored now (a stored value that is not one is replaced).</summary>
    public static string From(StoredPreferences preferences)
    {
        var stored = preferences.GetString(KPreferenceKey);
        if (stored.Length == 32 && stored.All(char.IsAsciiHexDigitLower))
        {
            return stored;
        }

        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        preferences.SetString(KPreferenceKey, secret);
        return secret;
    }
}

using System.Security.Cryptography;
using Floodrun.Engine.Prefs;

namespace Floodrun.Desktop.Host;

/// <summary>
/// The secret that makes this player the same player on every connection: made once, kept in the preferences,
/// never shown or logged. The room service derives the player's user id from it.
/// Two windows open on one account are two players, so each running copy claims a slot: the first keeps
/// "playerSecret", the next "playerSecret.1" and so on. A slot is held by a lock file beside the preferences
/// for as long as the claim lives, and the system lets go of it when the process ends however it ends.
/// </summary>
public sealed class PlayerSecret : IDisposable
{
    public const string KPreferenceKey = "playerSecret";

    /// <summary>Slots beyond this many concurrent copies get a secret of their own that is not kept.</summary>
    public const int KMaxSlots = 16;

    private readonly FileStream? _lock;

    private PlayerSecret(string value, int slot, FileStream? slotLock)
    {
        Value = value;
        Slot = slot;
        _lock = slotLock;
    }

    /// <summary>The secret (32 lowercase hex digits).</summary>
    public string Value { get; }

    /// <summary>Which concurrent copy on this account holds it (0 for the first); -1 when none was free.</summary>
    public int Slot { get; }

    /// <summary>Claims the first free slot of <paramref name="preferences"/> and its stored secret (made now
    /// when none is stored, or the stored value is not one).</summary>
    public static PlayerSecret Claim(StoredPreferences preferences)
    {
        var folder = Path.GetDirectoryName(preferences.FilePath) ?? ".";
        for (var slot = 0; slot < KMaxSlots; slot++)
        {
            if (TryLock(Path.Combine(folder, $"instance-{slot}.lock")) is { } held)
            {
                return new PlayerSecret(Stored(preferences, KeyOf(slot)), slot, held);
            }
        }

        return new PlayerSecret(Make(), -1, null);
    }

    /// <summary>The preference key of a slot's secret.</summary>
    public static string KeyOf(int slot) => slot == 0 ? KPreferenceKey : $"{KPreferenceKey}.{slot}";

    public void Dispose() => _lock?.Dispose();

    private static FileStream? TryLock(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // FileShare.None is an exclusive lock that other processes (and other opens here) see
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Stored(StoredPreferences preferences, string key)
    {
        var stored = preferences.GetString(key);
        if (stored.Length == 32 && stored.All(char.IsAsciiHexDigitLower))
        {
            return stored;
        }

        var secret = Make();
        preferences.SetString(key, secret);
        return secret;
    }

    private static string Make() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}

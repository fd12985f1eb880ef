using System.Security.Cryptography;
using System.Text;

namespace Floodrun.Net.Server;

/// <summary>
/// Turns the secret a client keeps into its public user id with a keyed hash: the same secret always gives the
/// same id on servers sharing the key, and nobody can present an id without its secret. The key is a server
/// setting; without one, ids last as long as the server process.
/// </summary>
internal sealed class UserIdentity(byte[] key)
{
    /// <summary>Shortest secret accepted, in characters.</summary>
    public const int MinSecretLength = 16;

    private const int IdBytes = 12;

    public string UserIdOf(string secret) =>
        "u" + Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(secret)).AsSpan(0, IdBytes));

    /// <summary>An id for a client that keeps no secret: its own, never reused.</summary>
    public static string Anonymous() => "user-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public static bool IsWellFormedSecret(string secret) =>
        secret.Length is >= MinSecretLength and <= Protocol.ProtocolConstants.MaxIdLength
        && secret.All(char.IsAsciiLetterOrDigit);
}

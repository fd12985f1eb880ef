namespace Floodrun.Chat.Client;

/// <summary>Who connects: the user id the room service knows and the token it issued to that live connection.
/// The token is a secret of this session; it is never logged.</summary>
public sealed record ChatAuthValues(string UserId, string Token)
{
    public override string ToString() => $"ChatAuthValues {{ UserId = {UserId} }}";
}

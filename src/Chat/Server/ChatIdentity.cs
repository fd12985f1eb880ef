namespace Floodrun.Chat.Server;

/// <summary>What the room service vouches for about a live connection: the player's nickname and the room it is
/// in (null when in none).</summary>
public sealed record ChatIdentity(string Nickname, string? RoomName);

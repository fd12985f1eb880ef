namespace Floodrun.Net.Server;

/// <summary>What the room service knows of one live connection, for the services beside it: the user id, the
/// nickname as the server cleaned it, and the room the player is in (null when in none).</summary>
public sealed record RoomSession(string UserId, string Nickname, string? RoomName);

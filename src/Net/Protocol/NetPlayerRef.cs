namespace Floodrun.Net.Protocol;

/// <summary>A reference to a player of the room, sent as its actor number.</summary>
/// <param name="ActorNumber">The player's actor number in the room (1 and up).</param>
public readonly record struct NetPlayerRef(int ActorNumber);

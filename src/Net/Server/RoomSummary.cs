namespace Floodrun.Net.Server;

/// <summary>A room seen from outside.</summary>
/// <param name="Name">The room's name.</param>
/// <param name="PlayerCount">Active (connected) players.</param>
/// <param name="MaxPlayers">Most active players it takes.</param>
/// <param name="IsOpen">Whether it can be joined.</param>
/// <param name="IsVisible">Whether join random may pick it.</param>
/// <param name="Level">The level its master client loaded last ("" for none).</param>
public sealed record RoomSummary(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, string Level);

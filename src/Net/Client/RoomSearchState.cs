namespace Floodrun.Net.Client;

/// <summary>Where an <see cref="IRoomFinder"/> search is.</summary>
public enum RoomSearchState : byte
{
    /// <summary>No search runs.</summary>
    Idle,

    /// <summary>Asked, waiting for answers.</summary>
    Searching,

    /// <summary>A server answered that it holds the room.</summary>
    Found,

    /// <summary>Nobody answered in time.</summary>
    NotFound,
}

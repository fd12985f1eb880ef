namespace Floodrun.Net.Client;

/// <summary>Where a <see cref="NetClient"/> is in its connection.</summary>
public enum ClientState : byte
{
    /// <summary>Not connected; <c>NetClient.Connect</c> may be called.</summary>
    Disconnected,

    /// <summary>The transport is connecting.</summary>
    Connecting,

    /// <summary>Connected; the hello is on its way and the server has not answered yet.</summary>
    Authenticating,

    /// <summary>Connected and ready, outside any room: matchmaking calls may be made.</summary>
    ConnectedToMaster,

    /// <summary>A join or create is on its way.</summary>
    Joining,

    /// <summary>Connected and ready, inside a room.</summary>
    InRoom,

    /// <summary>A leave is on its way.</summary>
    Leaving,
}

namespace Floodrun.Chat.Client;

/// <summary>Where a <see cref="ChatClient"/> is in its connection.</summary>
public enum ChatState
{
    /// <summary>Not connected: never connected, or the connection ended.</summary>
    Disconnected,

    /// <summary>The transport is connecting.</summary>
    Connecting,

    /// <summary>Connected; the connect message waits for the server's answer.</summary>
    Authenticating,

    /// <summary>Accepted: channels can be joined and messages published.</summary>
    Connected,
}

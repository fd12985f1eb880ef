namespace Floodrun.Net.Client;

/// <summary>Why a <see cref="NetClient"/> is no longer connected.</summary>
public enum DisconnectCause : byte
{
    /// <summary>This client called <see cref="NetClient.Disconnect"/>.</summary>
    ClientDisconnect,

    /// <summary>The server could not be reached.</summary>
    ConnectFailed,

    /// <summary>The server fell silent.</summary>
    Timeout,

    /// <summary>The server refused the connection: wrong app id, app version or protocol (the message says
    /// which).</summary>
    Refused,

    /// <summary>The server cut this client off: limits broken or idle too long (the message says which).</summary>
    Kicked,

    /// <summary>The same player (the same secret) connected again elsewhere, from another window or device; this
    /// connection ended. Connecting again would end that one.</summary>
    Replaced,

    /// <summary>The server shut down.</summary>
    ServerShutdown,

    /// <summary>The server closed the connection without saying why.</summary>
    ServerClosed,
}

namespace Floodrun.Net.Transport;

/// <summary>Why a transport connection ended.</summary>
public enum TransportCloseReason : byte
{
    /// <summary>This side closed it.</summary>
    LocalClose = 0,

    /// <summary>The other side closed it (the server's reason, if any, is in the close data).</summary>
    RemoteClose = 1,

    /// <summary>Nothing arrived from the other side for too long.</summary>
    Timeout = 2,

    /// <summary>The connection was never made.</summary>
    ConnectFailed = 3,
}

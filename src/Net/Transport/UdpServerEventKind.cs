namespace Floodrun.Net.Transport;

/// <summary>What a queued <see cref="UdpServerEvent"/> reports.</summary>
internal enum UdpServerEventKind : byte
{
    Connected,
    Disconnected,
    Received,

    /// <summary>The guard dropped a fragment of a message over the size limit from this peer.</summary>
    Refused,
}

namespace Floodrun.Net.Transport;

/// <summary>What a queued <see cref="UdpServerEvent"/> reports.</summary>
internal enum UdpServerEventKind : byte
{
    Connected,
    Disconnected,
    Received,
}

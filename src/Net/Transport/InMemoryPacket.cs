namespace Floodrun.Net.Transport;

/// <summary>One thing travelling through the hub: a connect, a close or a data packet.</summary>
internal sealed record InMemoryPacket(
    InMemoryPacketKind Kind,
    InMemoryClientTransport Client,
    byte[] Data,
    Delivery Delivery,
    TransportCloseReason Reason);

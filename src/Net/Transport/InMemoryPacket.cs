/*
 * Carries connects, closes and data in one form through the same queues in both directions; Client
 * names the client end of the link whichever way the packet travels.
 */
namespace Floodrun.Net.Transport;

/// <summary>One thing travelling through the hub: a connect, a close or a data packet.</summary>
internal sealed record InMemoryPacket(
    InMemoryPacketKind Kind,
    InMemoryClientTransport Client,
    byte[] Data,
    Delivery Delivery,
    TransportCloseReason Reason)
{
    public static InMemoryPacket Connect(InMemoryClientTransport client) =>
        new(InMemoryPacketKind.Connect, client, [], Delivery.Reliable, default);

    /// <summary>
    /// Missing data becomes an empty array, because the queue reads its length.
    /// </summary>
    public static InMemoryPacket Close(InMemoryClientTransport client, TransportCloseReason reason, byte[]? data = null) =>
        new(InMemoryPacketKind.Close, client, data ?? [], Delivery.Reliable, reason);

    /// <summary>
    /// Copies the bytes, since the packet outlives the caller's span.
    /// </summary>
    public static InMemoryPacket Packet(InMemoryClientTransport client, ReadOnlySpan<byte> data, Delivery delivery) =>
        new(InMemoryPacketKind.Data, client, data.ToArray(), delivery, default);
}

namespace Floodrun.Net.Transport;

/// <summary>
/// The server's side of a transport: accepts peers and moves packets. All members are called from the server's
/// loop thread only.
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Hands every event that arrived since the last poll to <paramref name="listener"/>, in arrival
    /// order.</summary>
    void Poll(IServerTransportListener listener);

    /// <summary>Queues a packet to a peer; unknown or gone peers are ignored. The data is copied.</summary>
    void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>Closes a peer's connection; <paramref name="closeData"/> (at most 256 bytes) reaches the client
    /// with the close. No disconnect event follows for a peer closed this way.</summary>
    void Disconnect(int peerId, ReadOnlySpan<byte> closeData);

    /// <summary>The peer's source address (no port), which budgets shared by one machine or one NAT are kept
    /// under; "" for an unknown peer.</summary>
    string RemoteAddress(int peerId);

    /// <summary>Bytes queued to the peer that it has not taken yet (an upper estimate where the transport only
    /// counts packets); 0 for an unknown peer.</summary>
    long QueuedBytes(int peerId);

    /// <summary>Sends what was queued now instead of at the transport's next tick. Called once per server
    /// tick.</summary>
    void Flush();
}

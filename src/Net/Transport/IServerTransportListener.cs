namespace Floodrun.Net.Transport;

/// <summary>Receives a server transport's events; called only from inside <see
/// cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportListener
{
    /// <summary>A peer connected; <paramref name="peerId"/> is unique for the life of the transport.</summary>
    void OnPeerConnected(int peerId);

    /// <summary>A peer is gone; nothing more arrives from it.</summary>
    void OnPeerDisconnected(int peerId, TransportCloseReason reason);

    /// <summary>The transport refused a message from the peer unread: a fragmented message that announced more
    /// than the largest message, refused at its first fragment. A listener that keeps no count may ignore it.</summary>
    void OnMessageRefused(int peerId)
    {
    }

    /// <summary>A packet arrived. <paramref name="data"/> is valid only during the call.</summary>
    void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery);
}

namespace Floodrun.Net.Transport;

/// <summary>Receives a client transport's events; called only from inside <see
/// cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportListener
{
    /// <summary>The connection to the server is up.</summary>
    void OnConnected();

    /// <summary>The connection ended or was never made. <paramref name="closeData"/> is what the server sent with
    /// its close (empty if nothing), valid only during the call.</summary>
    void OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> closeData);

    /// <summary>A packet arrived. <paramref name="data"/> is valid only during the call.</summary>
    void OnReceive(ReadOnlySpan<byte> data, Delivery delivery);
}

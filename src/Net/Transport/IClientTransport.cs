namespace Floodrun.Net.Transport;

/// <summary>The client's side of a transport. All members are called from the client's thread only.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting to <paramref name="address"/> ("host:port" for UDP; the hub's server name in
    /// memory). The outcome arrives through <see cref="Poll"/>.</summary>
    void Connect(string address);

    /// <summary>Hands every event that arrived since the last poll to <paramref name="listener"/>.</summary>
    void Poll(IClientTransportListener listener);

    /// <summary>Queues a packet to the server; ignored when not connected. The data is copied.</summary>
    void Send(ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>Sends what was queued now.</summary>
    void Flush();

    /// <summary>Closes the connection; no disconnect event follows.</summary>
    void Disconnect();
}

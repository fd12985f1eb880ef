using Floodrun.Net.Transport;

namespace Floodrun.Benchmarks;

/// <summary>A server transport that counts what it sends to each peer, i.e. what each client receives.</summary>
internal sealed class CountingServerTransport(IServerTransport inner) : IServerTransport
{
    private readonly Dictionary<int, PeerTraffic> _sent = [];

    public IReadOnlyDictionary<int, PeerTraffic> Sent => _sent;

    public void Poll(IServerTransportListener listener) => inner.Poll(listener);

    public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_sent.TryGetValue(peerId, out var traffic))
        {
            _sent[peerId] = traffic = new PeerTraffic();
        }

        traffic.Add(data.Length, Environment.TickCount64);
        inner.Send(peerId, data, delivery);
    }

    public void Disconnect(int peerId, ReadOnlySpan<byte> closeData) => inner.Disconnect(peerId, closeData);

    public string RemoteAddress(int peerId) => inner.RemoteAddress(peerId);

    public long QueuedBytes(int peerId) => inner.QueuedBytes(peerId);

    public void Flush() => inner.Flush();

    public void Dispose() => inner.Dispose();
}

using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Support;

/// <summary>A peer that speaks bytes: for packets the real client would never send.</summary>
public sealed class RawPeer : IClientTransportListener
{
    private readonly InMemoryClientTransport _transport;

    public RawPeer(InMemoryHub hub, string server = "server")
    {
        _transport = hub.CreateClient();
        _transport.Connect(server);
    }

    public bool Connected { get; private set; }

    public bool Closed { get; private set; }

    public List<byte[]> Received { get; } = new();

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery = Delivery.Reliable) => _transport.Send(packet, delivery);

    public void Send(PacketWriter writer, Delivery delivery = Delivery.Reliable) => Send(writer.WrittenSpan, delivery);

    public void Hello(string appId = "floodrun", string appVersion = "1", string nickname = "raw") =>
        Send(new PacketWriter().Write(new HelloMessage(ProtocolConstants.Version, appId, appVersion, "", nickname)));

    public void Poll() => _transport.Poll(this);

    public IEnumerable<byte[]> OfType(MessageType type) => Received.Where(p => p[0] == (byte)type);

    public static PacketWriter Write(Action<PacketWriter> body)
    {
        var writer = new PacketWriter();
        body(writer);
        return writer;
    }

    public static PacketWriter Message(MessageType type, Action<PacketWriter>? body = null)
    {
        var writer = new PacketWriter();
        writer.Begin(type);
        body?.Invoke(writer);
        return writer;
    }

    void IClientTransportListener.OnConnected() => Connected = true;

    void IClientTransportListener.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> closeData)
    {
        Connected = false;
        Closed = true;
    }

    void IClientTransportListener.OnReceive(ReadOnlySpan<byte> data, Delivery delivery) => Received.Add(data.ToArray());
}

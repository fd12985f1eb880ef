/*
 * Lets a test send hand-built packets to the server and look at the raw bytes that come back. The
 * constructor starts connecting; after that Poll must be called for anything to arrive, since that
 * is where the transport is handed this object as listener. Packets pile up in Received, and
 * OfType picks them out by their first byte.
 */
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Support;

/// <summary>A peer that speaks bytes: for packets the real client would never send.</summary>
public sealed class RawPeer : IClientTransportListener
{
    private readonly InMemoryClientTransport _transport;

    public RawPeer(InMemoryHub hub, string server = "server", string? address = null)
    {
        _transport = hub.CreateClient();
        // Set before Connect; null keeps the address the transport came with.
        _transport.Address = address ?? _transport.Address;
        _transport.Connect(server);
    }

    /// <summary>False: the peer takes nothing from its transport, like a client that stopped reading.</summary>
    public bool Reading { get; set; } = true;

    /// <summary>The reason the server gave when it closed this peer.</summary>
    public ClosedMessage? ClosedWith { get; private set; }

    public bool Connected { get; private set; }

    public bool Closed { get; private set; }

    public List<byte[]> Received { get; } = new();

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery = Delivery.Reliable) => _transport.Send(packet, delivery);

    public void Send(PacketWriter writer, Delivery delivery = Delivery.Reliable) => Send(writer.WrittenSpan, delivery);

    /// <summary>
    /// In the message the secret stands before the nickname, the reverse of the parameters here.
    /// Both are strings, so the compiler would not catch a swap.
    /// </summary>
    public void Hello(string appId = "floodrun", string appVersion = "1", string nickname = "raw", string secret = "") =>
        Send(new PacketWriter().Write(new HelloMessage(ProtocolConstants.Version, appId, appVersion, secret, nickname)));

    public void Poll()
    {
        if (Reading)
        {
            _transport.Poll(this);
        }
    }

    public IEnumerable<byte[]> OfType(MessageType type) => Received.Where(p => p[0] == (byte)type);

    /// <summary>
    /// Writes no message type, unlike Message, so the body decides every byte from the first.
    /// </summary>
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
        // Close data may be empty or something else; ClosedWith then stays null although Closed is
        // true.
        if (closeData.Length > 0 && closeData[0] == (byte)MessageType.Closed)
        {
            var reader = new PacketReader(closeData[1..]);
            ClosedWith = reader.ReadMessage<ClosedMessage>();
        }
    }

    /// <summary>
    /// Copied because a span is valid only during the call and cannot be stored in a list.
    /// </summary>
    void IClientTransportListener.OnReceive(ReadOnlySpan<byte> data, Delivery delivery) => Received.Add(data.ToArray());
}

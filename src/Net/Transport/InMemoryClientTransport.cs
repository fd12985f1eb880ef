/*
 * Plays a client's end of a simulated link: what the server sends waits in an inbound queue until
 * Poll finds it due on the hub's clock. Connecting takes a round trip, because Connect only queues
 * a request, the server's Poll accepts it, and a later Poll here raises OnConnected. Until then
 * Send drops its data, since it needs both the server reference and the connected flag.
 */
namespace Floodrun.Net.Transport;

/// <summary>The client side of an <see cref="InMemoryHub"/> link. See the hub for how time moves.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryHub _hub;
    private readonly InMemoryPacketQueue _inbound = new();
    private InMemoryServerTransport? _server;
    /// <summary>
    /// Latest due time given to a reliable packet towards the server; it is kept per client and
    /// passed by reference, so one client's delays don't hold back another's.
    /// </summary>
    private TimeSpan _lastToServer;
    private TimeSpan _lastToClient;
    private bool _connected;

    internal InMemoryClientTransport(InMemoryHub hub, string address)
    {
        _hub = hub;
        Address = address;
    }

    /// <summary>The source address the server sees; by default each client has its own. Tests give several
    /// clients one address to play one machine or one NAT.</summary>
    public string Address { get; set; }

    internal long QueuedBytes => _inbound.Bytes;

    /// <inheritdoc/>
    public void Connect(string address)
    {
        _server = _hub.FindServer(address);
        _connected = false;
        if (_server is null)
        {
            // Queues the failure to this client itself, so the caller hears of it from Poll, after
            // the link's delay, and not from inside Connect.
            Deliver(InMemoryPacket.Close(this, TransportCloseReason.ConnectFailed), Delivery.Reliable);
            return;
        }

        _server.Deliver(InMemoryPacket.Connect(this), Delivery.Reliable, ref _lastToServer);
    }

    /// <inheritdoc/>
    public void Poll(IClientTransportListener listener)
    {
        while (_inbound.TryTakeDue(_hub.Now, out var packet))
        {
            switch (packet.Kind)
            {
                case InMemoryPacketKind.Connect:
                    _connected = true;
                    listener.OnConnected();
                    break;
                case InMemoryPacketKind.Close:
                    _connected = false;
                    _server = null;
                    listener.OnDisconnected(packet.Reason, packet.Data);
                    break;
                case InMemoryPacketKind.Data:
                    // Data still queued when the link was closed is taken off the queue but not
                    // handed on.
                    if (_connected)
                    {
                        listener.OnReceive(packet.Data, packet.Delivery);
                    }

                    break;
            }
        }
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_connected && _server is not null)
        {
            _server.Deliver(InMemoryPacket.Packet(this, data, delivery), delivery, ref _lastToServer);
        }
    }

    /// <inheritdoc/>
    public void Flush()
    {
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        // Tests the server reference and not the connected flag, so a connect still awaiting its
        // answer is also called off.
        if (_server is not null)
        {
            _server.Deliver(InMemoryPacket.Close(this, TransportCloseReason.RemoteClose), Delivery.Reliable, ref _lastToServer);
        }

        _server = null;
        _connected = false;
    }

    /// <inheritdoc/>
    public void Dispose() => Disconnect();

    internal void Deliver(InMemoryPacket packet, Delivery delivery)
    {
        // With 50 ms latency, if one reliable packet is due at 68 ms and the next draws 55 ms, the
        // second is moved to 68 ms and its higher sequence number keeps it behind. A null due time
        // means the packet was lost, so it is never queued.
        var due = _hub.DueTime(delivery, ref _lastToClient);
        if (due is { } at)
        {
            _inbound.Add(packet, at, _hub.NextSequence());
        }
    }
}

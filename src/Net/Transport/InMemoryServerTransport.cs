/*
 * Plays the server's end of the simulated links: packets from all clients share one inbound queue,
 * and Poll turns those that are due into listener calls. Two dictionaries map peer ids to clients
 * and back, and are changed together, so a client missing from them counts as gone. Sending skips
 * any queue here and puts the packet straight into the receiving client's own queue.
 */
namespace Floodrun.Net.Transport;

/// <summary>The server side of an <see cref="InMemoryHub"/> link. See the hub for how time moves.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryHub _hub;
    private readonly InMemoryPacketQueue _inbound = new();
    private readonly Dictionary<int, InMemoryClientTransport> _peers = new();
    private readonly Dictionary<InMemoryClientTransport, int> _ids = new();
    private int _nextPeerId;

    internal InMemoryServerTransport(InMemoryHub hub, string name)
    {
        _hub = hub;
        Name = name;
    }

    /// <summary>The name clients connect to.</summary>
    public string Name { get; }

    /// <summary>Peers connected now.</summary>
    public int PeerCount => _peers.Count;

    /// <inheritdoc/>
    public void Poll(IServerTransportListener listener)
    {
        while (_inbound.TryTakeDue(_hub.Now, out var packet))
        {
            switch (packet.Kind)
            {
                case InMemoryPacketKind.Connect:
                    // Ids start at 1 and only count up, so a client that connects again gets a new
                    // one.
                    var id = ++_nextPeerId;
                    _peers[id] = packet.Client;
                    _ids[packet.Client] = id;
                    // The acceptance is queued before the listener runs, so reliable packets the
                    // listener sends from OnPeerConnected fall due behind it; the client discards
                    // data that it polls before the acceptance.
                    packet.Client.Deliver(InMemoryPacket.Connect(packet.Client), Delivery.Reliable);
                    listener.OnPeerConnected(id);
                    break;
                case InMemoryPacketKind.Close:
                    // No id is found when the server already closed this peer, so its late close
                    // raises no event. Otherwise both entries go before the listener is told, and
                    // a Send to that id from the callback does nothing.
                    if (_ids.Remove(packet.Client, out var closed))
                    {
                        _peers.Remove(closed);
                        listener.OnPeerDisconnected(closed, packet.Reason);
                    }

                    break;
                case InMemoryPacketKind.Data:
                    // Drops data that was still on its way when the peer was removed.
                    if (_ids.TryGetValue(packet.Client, out var from))
                    {
                        listener.OnReceive(from, packet.Data, packet.Delivery);
                    }

                    break;
            }
        }
    }

    /// <inheritdoc/>
    public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peers.TryGetValue(peerId, out var client))
        {
            client.Deliver(InMemoryPacket.Packet(client, data, delivery), delivery);
        }
    }

    /// <inheritdoc/>
    public void Disconnect(int peerId, ReadOnlySpan<byte> closeData)
    {
        if (_peers.Remove(peerId, out var client))
        {
            // Removing this entry too makes Poll ignore whatever the client sent before it learns
            // of the close.
            _ids.Remove(client);
            // Being reliable, the close arrives after reliable packets sent earlier, so a last
            // message followed by Disconnect still gets through.
            client.Deliver(InMemoryPacket.Close(client, TransportCloseReason.RemoteClose, closeData.ToArray()), Delivery.Reliable);
        }
    }

    /// <inheritdoc/>
    public string RemoteAddress(int peerId) => _peers.TryGetValue(peerId, out var client) ? client.Address : "";

    /// <inheritdoc/>
    public long QueuedBytes(int peerId) => _peers.TryGetValue(peerId, out var client) ? client.QueuedBytes : 0;

    /// <inheritdoc/>
    public void Flush()
    {
    }

    /// <inheritdoc/>
    public void Dispose() => _hub.RemoveServer(this);

    internal void Deliver(InMemoryPacket packet, Delivery delivery, ref TimeSpan lastReliableDue)
    {
        // The caller passes its own client's last due time, which keeps order within that link;
        // the sequence number from the hub then settles ties between clients in this shared queue.
        var due = _hub.DueTime(delivery, ref lastReliableDue);
        if (due is { } at)
        {
            _inbound.Add(packet, at, _hub.NextSequence());
        }
    }
}

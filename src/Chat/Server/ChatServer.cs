/*
 * Runs the chat protocol over a transport it is given. Tick sets the clock and polls; the
 * transport calls back into the listener methods, OnReceive screens size and rate, and Dispatch
 * passes the message on to OnConnect or to the channel operations. A peer must connect before
 * anything else, and what it proves there is kept on its ChatPeer. An ending started by the server
 * goes through Close, and Forget takes the peer out of the shared state. No locks guard that
 * state, so Tick and Dispose must not overlap.
 */
using Floodrun.Chat.Protocol;
using Floodrun.Net;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Chat.Server;

/// <summary>
/// The text chat service: connections proven by the room service's token, one channel per room, publish and
/// history. A connection may open only the channel of the room its player is in, and publishes only lines in the
/// game's own form under its own nickname. Everything happens inside <see cref="Tick"/>, on the caller's thread.
/// </summary>
public sealed partial class ChatServer : IServerTransportListener, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly ChatIdentityLookup _identify;
    private readonly ChatServerSettings _settings;
    private readonly INetLog _log;
    /// <summary>
    /// Keyed by the transport's peer id; it includes connections that have not yet sent a valid
    /// connect.
    /// </summary>
    private readonly Dictionary<int, ChatPeer> _peers = new();
    private readonly Dictionary<string, ChatChannel> _channels = new(StringComparer.Ordinal);
    /// <summary>
    /// One buffer serves all outgoing messages, so a message must be handed to the transport before
    /// the next one is written.
    /// </summary>
    private readonly PacketWriter _out = new(512);
    private readonly List<ChatPeer> _scratch = new();
    /// <summary>
    /// Time of the current tick, which the listener methods use because the transport passes them
    /// none.
    /// </summary>
    private TimeSpan _now;
    private TimeSpan _lastSweep;

    /// <summary>A server on <paramref name="transport"/> that asks <paramref name="identify"/> who a connection
    /// is; it does nothing until <see cref="Tick"/> is called.</summary>
    public ChatServer(IServerTransport transport, ChatIdentityLookup identify, ChatServerSettings? settings = null,
        INetLog? log = null)
    {
        _transport = transport;
        _identify = identify;
        _settings = settings ?? new ChatServerSettings();
        _log = log ?? NullNetLog.Instance;
    }

    /// <summary>Connections open now.</summary>
    public int PeerCount => _peers.Count;

    /// <summary>Channels held now.</summary>
    public int ChannelCount => _channels.Count;

    /// <summary>Handles what arrived since the last tick, closes idle peers and flushes.
    /// <paramref name="now"/> is the server's monotonic clock.</summary>
    public void Tick(TimeSpan now)
    {
        // Set before polling, as the callbacks stamp peers and refill rate limits with it.
        _now = now;
        _transport.Poll(this);
        // Sweeping once a second rather than on each tick means a timeout may be noticed about a
        // second late.
        if (now - _lastSweep >= TimeSpan.FromSeconds(1))
        {
            _lastSweep = now;
            SweepIdlePeers();
        }

        _transport.Flush();
    }

    /// <summary>Closes every connection with a shutdown reason.</summary>
    public void Dispose()
    {
        // Close removes the peer from _peers, so the loop walks a copy.
        foreach (var peer in _peers.Values.ToList())
        {
            Close(peer, ReturnCode.ServerShutdown, "the chat service is shutting down");
        }

        _transport.Flush();
    }

    void IServerTransportListener.OnPeerConnected(int peerId)
    {
        var peer = new ChatPeer(peerId, _now, _settings);
        // Added before the count is checked, so with MaxPeers at 20000 the 20001st connection is
        // the one closed, and Close finds it registered like any other.
        _peers[peerId] = peer;
        if (_peers.Count > _settings.MaxPeers)
        {
            Close(peer, ReturnCode.LimitsExceeded, "the chat service is full");
        }
    }

    void IServerTransportListener.OnPeerDisconnected(int peerId, TransportCloseReason reason)
    {
        // A peer the server closed itself is already forgotten, and a report of its disconnect
        // then changes nothing.
        if (_peers.TryGetValue(peerId, out var peer))
        {
            Forget(peer);
        }
    }

    void IServerTransportListener.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peerId, out var peer))
        {
            return;
        }

        // Even a packet dropped below counts as a sign of life; it is BadPacket, not the idle
        // timeout, that ends a peer sending nothing but bad ones.
        peer.LastHeard = _now;
        if (data.Length == 0 || data.Length > ChatConstants.MaxPacketBytes)
        {
            BadPacket(peer, $"packet of {data.Length} bytes is outside 1 … {ChatConstants.MaxPacketBytes}");
            return;
        }

        // With the default burst of 40, 45 packets in one tick from a full allowance give 40 let
        // through and 5 counted as bad.
        if (!peer.Packets.TryTake(_now))
        {
            BadPacket(peer, "sends faster than its rate");
            return;
        }

        // Caught per packet, so that a malformed message counts against its sender and polling
        // goes on.
        try
        {
            Dispatch(peer, data);
        }
        catch (ProtocolException e)
        {
            BadPacket(peer, $"malformed chat message {data[0]}: {e.Message}");
        }
    }

    private void Dispatch(ChatPeer peer, ReadOnlySpan<byte> data)
    {
        var type = (ChatMessageType)data[0];
        var reader = new PacketReader(data[1..]);
        if (!peer.IsConnected)
        {
            if (type != ChatMessageType.Connect)
            {
                Close(peer, ReturnCode.BadHello, "the first message must be a connect");
                return;
            }

            OnConnect(peer, ChatPacket.Read<ChatConnectMessage>(ref reader));
            return;
        }

        switch (type)
        {
            // Read only to check its form; OnReceive has already noted the time.
            case ChatMessageType.KeepAlive: ChatPacket.Read<ChatKeepAliveMessage>(ref reader); break;
            case ChatMessageType.Subscribe: OnSubscribe(peer, ChatPacket.Read<ChatSubscribeMessage>(ref reader)); break;
            case ChatMessageType.Unsubscribe: OnUnsubscribe(peer, ChatPacket.Read<ChatUnsubscribeMessage>(ref reader)); break;
            case ChatMessageType.Publish: OnPublish(peer, ChatPacket.Read<ChatPublishMessage>(ref reader)); break;
            // A second connect lands here as well and counts as a bad packet.
            default: throw new ProtocolException($"no chat message of type {(byte)type} goes to a server");
        }
    }

    private void OnConnect(ChatPeer peer, ChatConnectMessage connect)
    {
        if (connect.ProtocolVersion != ChatConstants.Version)
        {
            Close(peer, ReturnCode.WrongProtocolVersion,
                $"chat protocol version {connect.ProtocolVersion} is not served here (this server speaks {ChatConstants.Version})");
            return;
        }

        if (connect.AppId != _settings.AppId)
        {
            Close(peer, ReturnCode.WrongAppId, "this chat app id is not served here");
            return;
        }

        if (connect.AppVersion != _settings.AppVersion)
        {
            Close(peer, ReturnCode.WrongAppVersion,
                $"this app version is not served here (this server wants '{_settings.AppVersion}')");
            return;
        }

        if (_identify(connect.UserId, connect.Token) is null)
        {
            // the user id is only believed with the token the room service gave that user's live connection
            _log.Warning($"{peer.Describe()}: refused a connect: user id and token do not match a room-service connection");
            Close(peer, ReturnCode.NotAllowed, "not signed in to the room service as this user");
            return;
        }

        peer.UserId = connect.UserId;
        peer.Token = connect.Token;
        peer.IsConnected = true;
        ChatPacket.Write(_out, new ChatConnectedMessage(peer.UserId));
        Send(peer);
    }

    private void SweepIdlePeers()
    {
        _scratch.Clear();
        foreach (var peer in _peers.Values)
        {
            // Bad packets also refresh LastHeard, so the connect deadline runs from ConnectedAt
            // instead.
            var connectLate = !peer.IsConnected && _now - peer.ConnectedAt > _settings.ConnectTimeout;
            if (connectLate || _now - peer.LastHeard > _settings.IdleTimeout)
            {
                // Collected first and closed afterwards, because closing changes _peers.
                _scratch.Add(peer);
            }
        }

        foreach (var peer in _scratch)
        {
            Close(peer, ReturnCode.IdleTimeout, "nothing heard for too long");
        }

        _scratch.Clear();
    }

    private void BadPacket(ChatPeer peer, string why)
    {
        // Only the first drop is logged, which keeps a flood out of the log. The count is not
        // reset, so with the default limit of 20 the twentieth drop closes the peer, however far
        // apart they come.
        if (peer.BadPackets++ == 0)
        {
            _log.Warning($"{peer.Describe()}: dropped a packet: {why}");
        }

        if (peer.BadPackets >= _settings.MaxBadPackets)
        {
            Close(peer, ReturnCode.LimitsExceeded, "too many dropped messages");
        }
    }

    private void Close(ChatPeer peer, ReturnCode code, string message)
    {
        ChatPacket.Write(_out, new ChatClosedMessage(code, message));
        _transport.Disconnect(peer.Id, _out.WrittenSpan);
        Forget(peer);
    }

    private void Forget(ChatPeer peer)
    {
        // DropIfEmpty changes _channels and not the set walked here; the peer's own set is cleared
        // only after the loop.
        foreach (var channel in peer.Channels)
        {
            channel.Subscribers.Remove(peer);
            DropIfEmpty(channel);
        }

        peer.Channels.Clear();
        _peers.Remove(peer.Id);
    }

    private void Send(ChatPeer peer) => _transport.Send(peer.Id, _out.WrittenSpan, Delivery.Reliable);

    /// <summary>
    /// Unlike Close, this leaves the connection open, and unlike BadPacket it does not count
    /// against the peer.
    /// </summary>
    private void Refuse(ChatPeer peer, ChatMessageType operation, ReturnCode code, string message)
    {
        ChatPacket.Write(_out, new ChatRefusedMessage(operation, code, message));
        Send(peer);
    }
}

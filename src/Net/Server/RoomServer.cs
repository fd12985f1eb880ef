using System.Collections.Concurrent;
using System.Security.Cryptography;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

/// <summary>
/// The room service: connections, rooms, properties and relays. One instance serves one transport; any number
/// can run in a process. Driven by <see cref="Tick"/>, everything happens on the thread that calls it, so the
/// messages of a room are handled one after another and reach each of its players in one order. A host with
/// several threads drives it through <see cref="TryRelay"/> and <see cref="Advance"/> instead (see there).
/// </summary>
public sealed partial class RoomServer : IServerTransportListener, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly RoomServerSettings _settings;
    private readonly ServerLog _log;
    private readonly UserIdentity _identity;
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerPeer> _peerOfUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AddressBudget> _addresses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _roomOrder = new();
    private readonly ConcurrentDictionary<string, ServerPeer> _peerOfToken = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _later = new();
    private readonly List<ServerPeer> _scratch = new();
    [ThreadStatic]
    private static PacketWriter? _threadOut;
    private TimeSpan _now;
    private TimeSpan _lastSweep;
    private long _roomSerial;

    /// <summary>A server on <paramref name="transport"/>; it does nothing until <see cref="Tick"/> is called.</summary>
    public RoomServer(IServerTransport transport, RoomServerSettings? settings = null, INetLog? log = null)
    {
        _transport = transport;
        _settings = settings ?? new RoomServerSettings();
        _log = new ServerLog(log ?? NullNetLog.Instance);
        _identity = new UserIdentity(_settings.IdentityKey ?? RandomNumberGenerator.GetBytes(32));
        if (_settings.IdentityKey is null)
        {
            _log.Info("identity", "no identity key is set: user ids last until this server stops");
        }
    }

    /// <summary>Connections open now (hello said or not).</summary>
    public int PeerCount => _peers.Count;

    /// <summary>Rooms open now.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>A summary of every room, in creation order; for hosts and tests.</summary>
    public IReadOnlyList<RoomSummary> GetRooms() =>
        _roomOrder
            .Select(r => new RoomSummary(r.Name, r.Active.Count, r.MaxPlayers, r.IsOpen, r.IsVisible, r.Level))
            .ToList();

    /// <summary>
    /// Handles everything the transport received since the last tick, closes idle peers and flushes the sends.
    /// <paramref name="now"/> is the server's clock (monotonic, any origin); it drives rate limits and timeouts.
    /// </summary>
    public void Tick(TimeSpan now)
    {
        _now = now;
        _transport.Poll(this);
        Advance(now);
        _transport.Flush();
    }

    /// <summary>How often idle peers, inactive members and rested addresses are swept.</summary>
    internal static TimeSpan SweepInterval { get; } = TimeSpan.FromSeconds(1);

    /// <summary>The packet being built; one per thread, since relays are built on several at once.</summary>
    private static PacketWriter Out => _threadOut ??= new PacketWriter(1024);

    /// <summary>
    /// For a host whose threads handle messages at once (each thread the events of its own sockets, one thread
    /// per peer): moves the clock on, runs what relays left for the whole server (cutting off a flooder), and
    /// once a second the sweeps. The host calls it, and every <see cref="IServerTransportListener"/> callback,
    /// holding its lock exclusively.
    /// </summary>
    internal void Advance(TimeSpan now)
    {
        _now = now;
        while (_later.TryDequeue(out var action))
        {
            action();
        }

        if (now - _lastSweep >= SweepInterval)
        {
            _lastSweep = now;
            _log.Tick(now);
            SweepIdlePeers();
            SweepInactiveMembers();
            SweepAddresses();
        }
    }

    /// <summary>True when <see cref="Advance"/> has work: something a relay left, or a sweep that is due.</summary>
    internal bool NeedsAdvance(TimeSpan now) => !_later.IsEmpty || now - _lastSweep >= SweepInterval;

    /// <summary>
    /// True when <paramref name="token"/> is the one this server issued to the live connection of
    /// <paramref name="userId"/>: a token dies with its connection, and is never valid for another user id.
    /// Other services (chat, voice) trust a player's id through this. Safe to call from any thread.
    /// </summary>
    public bool IsValidToken(string userId, string token) =>
        _peerOfToken.TryGetValue(token, out var owner) && owner.UserId == userId;

    /// <summary>The user id of the live connection <paramref name="token"/> was issued to; false for a token
    /// this server never issued or whose connection is gone. Safe to call from any thread.</summary>
    public bool TryGetUserOfToken(string token, out string userId)
    {
        var found = _peerOfToken.TryGetValue(token, out var owner);
        userId = found ? owner!.UserId : "";
        return found;
    }

    /// <summary>
    /// The nickname and room of the live connection that holds <paramref name="token"/> for
    /// <paramref name="userId"/>, or null when there is none. Safe to call from any thread; the answer may be a
    /// tick old.
    /// </summary>
    public RoomSession? FindSession(string userId, string token) =>
        _peerOfToken.TryGetValue(token, out var owner) && owner.UserId == userId
            ? new RoomSession(owner.UserId, owner.Nickname, owner.Room?.Name)
            : null;

    /// <summary>Closes every connection with a shutdown reason and flushes.</summary>
    public void Dispose()
    {
        foreach (var peer in _peers.Values.ToList())
        {
            Close(peer, ReturnCode.ServerShutdown, "the server is shutting down");
        }

        _transport.Flush();
    }

    void IServerTransportListener.OnPeerConnected(int peerId)
    {
        var address = AddressOf(_transport.RemoteAddress(peerId));
        var peer = new ServerPeer(peerId, address, _now, _settings);
        _peers[peerId] = peer;
        address.Connections++;
        if (_now < address.CoolOffUntil)
        {
            Refuse(peer, "this address was cut off for flooding; try again later");
        }
        else if (address.Connections > _settings.MaxConnectionsPerAddress)
        {
            Refuse(peer, $"more than {_settings.MaxConnectionsPerAddress} connections from one address");
        }
        else if (!address.NewConnections.TryTake(_now))
        {
            Refuse(peer, "too many new connections from this address");
        }
    }

    void IServerTransportListener.OnPeerDisconnected(int peerId, TransportCloseReason reason)
    {
        if (_peers.TryGetValue(peerId, out var peer))
        {
            _log.Info("disconnected", $"{peer.Describe()} disconnected ({reason})");
            Forget(peer);
        }
    }

    void IServerTransportListener.OnMessageRefused(int peerId)
    {
        if (_peers.TryGetValue(peerId, out var peer))
        {
            BadPacket(peer, $"a fragmented message announced more than {ProtocolConstants.MaxMessageBytes} bytes");
        }
    }

    void IServerTransportListener.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peerId, out var peer))
        {
            return;
        }

        peer.LastHeard = _now;
        var limit = delivery == Delivery.Reliable
            ? ProtocolConstants.MaxMessageBytes
            : ProtocolConstants.MaxUnreliableMessageBytes;
        if (data.Length == 0 || data.Length > limit)
        {
            if (peer.State == PeerState.AwaitingHello)
            {
                Close(peer, ReturnCode.BadHello, $"the hello is not 1 … {limit} bytes long");
                return;
            }

            BadPacket(peer, $"packet of {data.Length} bytes is outside 1 … {limit}");
            return;
        }

        // The address's budgets are taken first: a flooder's fresh connection starts where its last one ended.
        var address = peer.Address;
        address.LastUsed = _now;
        if (!address.Messages.TryTake(_now) || !address.Bytes.TryTake(_now, data.Length)
            || !peer.Rate.TryTake(_now) || !peer.Bytes.TryTake(_now, data.Length))
        {
            Throttle(peer);
            return;
        }

        try
        {
            Dispatch(peer, data, delivery);
        }
        catch (ProtocolException e) when (peer.State == PeerState.AwaitingHello)
        {
            Close(peer, ReturnCode.BadHello, $"the hello could not be read: {e.Message}");
        }
        catch (ProtocolException e)
        {
            BadPacket(peer, $"malformed {DescribeType(data[0])}: {e.Message}");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A fault of ours on one message must not stop the others being served.
            _log.Error($"{peer.Describe()}: handling {DescribeType(data[0])} failed: {e}");
        }
    }

    private void Dispatch(ServerPeer peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        var type = (MessageType)data[0];
        var reader = new PacketReader(data[1..]);
        if (peer.State == PeerState.AwaitingHello)
        {
            if (type != MessageType.Hello)
            {
                Close(peer, ReturnCode.BadHello, "the first message must be a hello");
                return;
            }

            OnHello(peer, reader.ReadMessage<HelloMessage>());
            return;
        }

        switch (type)
        {
            case MessageType.KeepAlive: reader.ReadMessage<KeepAliveMessage>(); break;
            case MessageType.JoinRandom: reader.ReadMessage<JoinRandomMessage>(); OnJoinRandom(peer, null); break;
            case MessageType.JoinRandomOrCreate:
                OnJoinRandom(peer, reader.ReadMessage<JoinRandomOrCreateMessage>().Options);
                break;
            case MessageType.CreateRoom: OnCreateRoom(peer, reader.ReadMessage<CreateRoomMessage>()); break;
            case MessageType.JoinRoom: OnJoinRoom(peer, reader.ReadMessage<JoinRoomMessage>()); break;
            case MessageType.LeaveRoom: OnLeaveRoom(peer, reader.ReadMessage<LeaveRoomMessage>()); break;
            case MessageType.SetPlayerProperties:
                OnSetPlayerProperties(peer, reader.ReadMessage<SetPlayerPropertiesMessage>());
                break;
            case MessageType.SetRoomProperties:
                OnSetRoomProperties(peer, reader.ReadMessage<SetRoomPropertiesMessage>());
                break;
            case MessageType.SetRoomOpen:
                OnSetRoomFlag(peer, type, reader.ReadMessage<SetRoomOpenMessage>().Open);
                break;
            case MessageType.SetRoomVisible:
                OnSetRoomFlag(peer, type, reader.ReadMessage<SetRoomVisibleMessage>().Visible);
                break;
            case MessageType.SetNickname: OnSetNickname(peer, reader.ReadMessage<SetNicknameMessage>()); break;
            case MessageType.RemoteCall: OnRemoteCall(peer, reader.ReadMessage<RemoteCallMessage>()); break;
            case MessageType.Spawn: OnSpawn(peer, reader.ReadMessage<SpawnMessage>()); break;
            case MessageType.Destroy: OnDestroy(peer, reader.ReadMessage<DestroyMessage>()); break;
            case MessageType.LoadLevel: OnLoadLevel(peer, reader.ReadMessage<LoadLevelMessage>()); break;
            case MessageType.ChangeGroups: OnChangeGroups(peer, reader.ReadMessage<ChangeGroupsMessage>()); break;
            case MessageType.GroupMessage: OnGroupMessage(peer, reader.ReadMessage<GroupMessage>(), delivery); break;
            case MessageType.State: OnState(peer, reader.ReadMessage<StateMessage>(), delivery); break;
            default: throw new ProtocolException($"no message of type {(byte)type} goes to a server");
        }
    }

    private void OnHello(ServerPeer peer, HelloMessage hello)
    {
        if (hello.ProtocolVersion != ProtocolConstants.Version)
        {
            Close(peer, ReturnCode.WrongProtocolVersion,
                $"protocol version {hello.ProtocolVersion} is not served here (this server speaks {ProtocolConstants.Version})");
            return;
        }

        if (hello.AppId != _settings.AppId)
        {
            Close(peer, ReturnCode.WrongAppId, $"app id {LogText.Quote(hello.AppId)} is not served here");
            return;
        }

        if (hello.AppVersion != _settings.AppVersion)
        {
            Close(peer, ReturnCode.WrongAppVersion,
                $"app version {LogText.Quote(hello.AppVersion)} is not served here (this server wants '{_settings.AppVersion}')");
            return;
        }

        if (hello.Secret.Length > 0 && !UserIdentity.IsWellFormedSecret(hello.Secret))
        {
            Close(peer, ReturnCode.BadHello,
                $"the secret must be {UserIdentity.MinSecretLength} … {ProtocolConstants.MaxIdLength} ASCII letters or digits");
            return;
        }

        // The id is derived from the secret, so a second connection with this id holds the same secret: the
        // same player on a new connection, which takes over from the old one.
        var userId = hello.Secret.Length > 0 ? _identity.UserIdOf(hello.Secret) : UserIdentity.Anonymous();
        if (_peerOfUser.TryGetValue(userId, out var earlier))
        {
            Close(earlier, ReturnCode.Replaced, "this player connected again from elsewhere");
        }

        peer.UserId = userId;
        peer.Nickname = ContentNames.CleanNickname(hello.Nickname);
        peer.Token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(ProtocolConstants.TokenLength / 2));
        peer.State = PeerState.Ready;
        _peerOfUser[userId] = peer;
        _peerOfToken[peer.Token] = peer;
        _log.Info("connected", $"peer {peer.Id} from {peer.Address.Address} connected as user {userId} "
            + $"({LogText.Quote(peer.Nickname)})");

        Send(peer, new WelcomeMessage(peer.UserId, peer.Token));
    }

    private void SweepIdlePeers()
    {
        _scratch.Clear();
        foreach (var peer in _peers.Values)
        {
            var helloLate = peer.State == PeerState.AwaitingHello && _now - peer.ConnectedAt > _settings.HelloTimeout;
            if (helloLate || _now - peer.LastHeard > _settings.IdleTimeout)
            {
                _scratch.Add(peer);
            }
        }

        foreach (var peer in _scratch)
        {
            Close(peer, ReturnCode.IdleTimeout, "nothing heard for too long");
        }

        _scratch.Clear();
        foreach (var peer in _peers.Values)
        {
            if (_transport.QueuedBytes(peer.Id) <= _settings.MaxQueuedBytesPerPeer)
            {
                peer.SlowSince = null;
            }
            else if (peer.SlowSince is null)
            {
                peer.SlowSince = _now;
            }
            else if (_now - peer.SlowSince >= _settings.SlowReaderGrace)
            {
                _scratch.Add(peer);
            }
        }

        foreach (var peer in _scratch)
        {
            _log.Info("audit", $"audit: {peer.Describe()} does not read what it is sent; cutting it off");
            Close(peer, ReturnCode.LimitsExceeded, "this client fell too far behind reading");
        }

        _scratch.Clear();
    }

    /// <summary>Forgets addresses with no connection whose budgets have refilled.</summary>
    private void SweepAddresses()
    {
        List<string>? idle = null;
        foreach (var (key, address) in _addresses)
        {
            var rested = address.Connections == 0 && _now >= address.CoolOffUntil
                && _now - address.LastUsed > TimeSpan.FromMinutes(1);
            if (rested && address.JoinFailures.IsFull(_now) && address.Creates.IsFull(_now))
            {
                (idle ??= new List<string>()).Add(key);
            }
        }

        idle?.ForEach(key => _addresses.Remove(key));
    }

    private AddressBudget AddressOf(string address)
    {
        if (!_addresses.TryGetValue(address, out var budget))
        {
            budget = new AddressBudget(address, _now, _settings);
            _addresses.Add(address, budget);
        }

        budget.LastUsed = _now;
        return budget;
    }

    /// <summary>Turns a connection away before it says anything; no cool-off follows.</summary>
    private void Refuse(ServerPeer peer, string why)
    {
        _log.Info("audit", $"audit: refusing {peer.Describe()}: {why}");
        Close(peer, ReturnCode.LimitsExceeded, why);
    }

    /// <summary>Closes a peer for flooding; its address may not connect again for a while.</summary>
    private void CutOff(ServerPeer peer, string why)
    {
        _log.Info("audit", $"audit: cutting off {peer.Describe()}: {why}");
        peer.Address.CoolOffUntil = _now + _settings.CutOffCoolOff;
        Close(peer, ReturnCode.LimitsExceeded, why);
    }

    private void Throttle(ServerPeer peer)
    {
        if (_now - peer.FloodWindowStart > _settings.FloodWindow)
        {
            peer.FloodWindowStart = _now;
            peer.ThrottledMessages = 0;
        }

        var address = peer.Address;
        if (_now - address.FloodWindowStart > _settings.FloodWindow)
        {
            address.FloodWindowStart = _now;
            address.ThrottledMessages = 0;
        }

        address.ThrottledMessages++;

        if (peer.ThrottledMessages++ == 0)
        {
            _log.Info("audit", $"audit: {peer.Describe()} sends faster than its address or it may "
                + $"({_settings.MessagesPerSecond}/s, {_settings.BytesPerSecond / 1024} KB/s each); dropping its messages");
        }

        if (peer.ThrottledMessages > _settings.MaxThrottledMessages
            || address.ThrottledMessages > _settings.MaxThrottledMessages)
        {
            CutOff(peer, "too many messages");
        }
    }

    private void BadPacket(ServerPeer peer, string why)
    {
        _log.Warning("bad packet", $"{peer.Describe()}: dropped a packet: {why}");
        if (++peer.BadPackets >= _settings.MaxBadPackets)
        {
            CutOff(peer, "too many malformed packets");
        }
    }

    /// <summary>Closes a peer with a reason the client shows, then forgets it.</summary>
    private void Close(ServerPeer peer, ReturnCode code, string message)
    {
        _log.Info("closing", $"closing {peer.Describe()}: {code}: {message}");
        _transport.Disconnect(peer.Id, Out.Write(new ClosedMessage(code, message)).WrittenSpan);
        Forget(peer);
    }

    private void Forget(ServerPeer peer)
    {
        if (peer.Room is not null)
        {
            LeaveRoom(peer, becomeInactive: false);
        }

        if (_peers.Remove(peer.Id))
        {
            peer.Address.Connections--;
        }

        if (peer.Token.Length > 0)
        {
            _peerOfToken.TryRemove(peer.Token, out _);
            if (_peerOfUser.GetValueOrDefault(peer.UserId) == peer)
            {
                _peerOfUser.Remove(peer.UserId);
            }
        }
    }

    private void Send<T>(ServerPeer peer, T message)
        where T : INetMessage<T> => _transport.Send(peer.Id, Out.Write(message).WrittenSpan, Delivery.Reliable);

    private void Fail(ServerPeer peer, MessageType operation, ReturnCode code, string message)
    {
        if (code == ReturnCode.NotAllowed)
        {
            _log.Info("audit", $"audit: refused {operation} from {peer.Describe()}: {message}");
        }

        Send(peer, new OperationFailedMessage(operation, code, message));
    }

    private static string DescribeType(byte type) =>
        Enum.IsDefined((MessageType)type) ? ((MessageType)type).ToString() : $"message type {type}";

}

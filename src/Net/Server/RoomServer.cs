using System.Collections.Concurrent;
using System.Security.Cryptography;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

/// <summary>
/// The room service: connections, rooms, properties and relays. One instance serves one transport; any number
/// can run in a process. Everything happens inside <see cref="Tick"/>, on the thread that calls it, so the
/// messages of a room are handled one after another and reach each of its players in one order.
/// </summary>
public sealed partial class RoomServer : IServerTransportListener, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly RoomServerSettings _settings;
    private readonly INetLog _log;
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _roomOrder = new();
    private readonly ConcurrentDictionary<string, ServerPeer> _peerOfToken = new(StringComparer.Ordinal);
    private readonly PacketWriter _out = new(1024);
    private readonly List<ServerPeer> _scratch = new();
    private TimeSpan _now;
    private TimeSpan _lastSweep;
    private long _roomSerial;

    /// <summary>A server on <paramref name="transport"/>; it does nothing until <see cref="Tick"/> is called.</summary>
    public RoomServer(IServerTransport transport, RoomServerSettings? settings = null, INetLog? log = null)
    {
        _transport = transport;
        _settings = settings ?? new RoomServerSettings();
        _log = log ?? NullNetLog.Instance;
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
        if (now - _lastSweep >= TimeSpan.FromSeconds(1))
        {
            _lastSweep = now;
            SweepIdlePeers();
        }

        _transport.Flush();
    }

    /// <summary>
    /// True when <paramref name="token"/> is the one this server issued at connect to a peer with
    /// <paramref name="userId"/> that is still connected. Safe to call from any thread (other services use it).
    /// </summary>
    public bool IsValidToken(string userId, string token) =>
        _peerOfToken.TryGetValue(token, out var owner) && owner.UserId == userId;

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
        _peers[peerId] = new ServerPeer(peerId, _now, _settings);
    }

    void IServerTransportListener.OnPeerDisconnected(int peerId, TransportCloseReason reason)
    {
        if (_peers.TryGetValue(peerId, out var peer))
        {
            _log.Info($"{peer.Describe()} disconnected ({reason})");
            Forget(peer);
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
            BadPacket(peer, $"packet of {data.Length} bytes is outside 1 … {limit}");
            return;
        }

        if (!peer.Rate.TryTake(_now))
        {
            Throttle(peer);
            return;
        }

        try
        {
            Dispatch(peer, data, delivery);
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
            Close(peer, ReturnCode.WrongAppId, $"app id '{Cut(hello.AppId)}' is not served here");
            return;
        }

        if (hello.AppVersion != _settings.AppVersion)
        {
            Close(peer, ReturnCode.WrongAppVersion,
                $"app version '{Cut(hello.AppVersion)}' is not served here (this server wants '{_settings.AppVersion}')");
            return;
        }

        if (hello.UserId.Length > ProtocolConstants.MaxIdLength || hello.UserId.Any(char.IsControl))
        {
            Close(peer, ReturnCode.BadHello, "the user id is too long or holds control characters");
            return;
        }

        peer.UserId = hello.UserId.Length > 0
            ? hello.UserId
            : "user-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        peer.Nickname = ContentNames.CleanNickname(hello.Nickname);
        peer.Token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(ProtocolConstants.TokenLength / 2));
        peer.State = PeerState.Ready;
        _peerOfToken[peer.Token] = peer;
        _log.Info($"{peer.Describe()} connected as user '{peer.UserId}'");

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
    }

    private void Throttle(ServerPeer peer)
    {
        if (_now - peer.FloodWindowStart > _settings.FloodWindow)
        {
            peer.FloodWindowStart = _now;
            peer.ThrottledMessages = 0;
        }

        if (peer.ThrottledMessages++ == 0)
        {
            _log.Warning($"{peer.Describe()} sends faster than {_settings.MessagesPerSecond}/s; dropping its messages");
        }

        if (peer.ThrottledMessages > _settings.MaxThrottledMessages)
        {
            Close(peer, ReturnCode.LimitsExceeded, "too many messages");
        }
    }

    private void BadPacket(ServerPeer peer, string why)
    {
        _log.Warning($"{peer.Describe()}: dropped a packet: {why}");
        if (++peer.BadPackets >= _settings.MaxBadPackets)
        {
            Close(peer, ReturnCode.LimitsExceeded, "too many malformed packets");
        }
    }

    /// <summary>Closes a peer with a reason the client shows, then forgets it.</summary>
    private void Close(ServerPeer peer, ReturnCode code, string message)
    {
        _log.Info($"closing {peer.Describe()}: {code}: {message}");
        _transport.Disconnect(peer.Id, _out.Write(new ClosedMessage(code, message)).WrittenSpan);
        Forget(peer);
    }

    private void Forget(ServerPeer peer)
    {
        if (peer.Room is not null)
        {
            LeaveRoom(peer, becomeInactive: false);
        }

        _peers.Remove(peer.Id);
        if (peer.Token.Length > 0)
        {
            _peerOfToken.TryRemove(peer.Token, out _);
        }
    }

    private void Send<T>(ServerPeer peer, T message)
        where T : INetMessage<T> => _transport.Send(peer.Id, _out.Write(message).WrittenSpan, Delivery.Reliable);

    private void Fail(ServerPeer peer, MessageType operation, ReturnCode code, string message) =>
        Send(peer, new OperationFailedMessage(operation, code, message));

    private static string DescribeType(byte type) =>
        Enum.IsDefined((MessageType)type) ? ((MessageType)type).ToString() : $"message type {type}";

    private static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

using System.Diagnostics;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Client;

/// <summary>
/// A connection to the room service. Call <see cref="Service"/> once per frame: every event below is raised
/// inside it, on the calling thread, never on a transport thread. Operations send at once and report their
/// outcome through the events; an operation returns false, sending nothing, when it cannot be made in the
/// current state.
/// </summary>
public sealed partial class NetClient : IClientTransportListener, IDisposable
{
    /// <summary>Without other traffic the client sends a keep-alive this often.</summary>
    public static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(5);

    private readonly IClientTransport _transport;
    private readonly INetLog _log;
    private readonly Func<TimeSpan> _clock;
    private readonly PacketWriter _out = new(512);
    private readonly Queue<byte[]> _held = new();
    private readonly Queue<Action> _localEvents = new();
    private readonly HashSet<int> _viewIds = new();
    private int _nextViewId;
    private MessageType _joining;
    private TimeSpan _lastSent;
    private string _nickname = "";
    private string _appId = "";
    private string _appVersion = "";

    /// <summary>A client on <paramref name="transport"/>.</summary>
    /// <param name="transport">UDP for play, in-memory for tests.</param>
    /// <param name="log">Where warnings about dropped packets and refused operations go.</param>
    /// <param name="clock">Monotonic time for keep-alives; defaults to a stopwatch. Tests pass their hub's
    /// clock.</param>
    public NetClient(IClientTransport transport, INetLog? log = null, Func<TimeSpan>? clock = null)
    {
        _transport = transport;
        _log = log ?? NullNetLog.Instance;
        if (clock is null)
        {
            var stopwatch = Stopwatch.StartNew();
            clock = () => stopwatch.Elapsed;
        }

        _clock = clock;
    }

    /// <summary>Raised when the server has accepted the hello: connected and ready, outside any room.</summary>
    public event Action? ConnectedToMaster;

    /// <summary>Raised after a join or a create, once <see cref="CurrentRoom"/> is set.</summary>
    public event Action? JoinedRoom;

    /// <summary>Raised for a room this client created, just before <see cref="JoinedRoom"/>.</summary>
    public event Action? CreatedRoom;

    /// <summary>Raised when a join by name was refused: return code and message.</summary>
    public event Action<ReturnCode, string>? JoinRoomFailed;

    /// <summary>Raised when join random found nothing or was refused: return code and message.</summary>
    public event Action<ReturnCode, string>? JoinRandomFailed;

    /// <summary>Raised when a create was refused (for example a name in use): return code and message.</summary>
    public event Action<ReturnCode, string>? CreateRoomFailed;

    /// <summary>Raised when any other operation was refused by the server: the operation, code and message.</summary>
    public event Action<MessageType, ReturnCode, string>? OperationFailed;

    /// <summary>Raised when another player joined the current room.</summary>
    public event Action<NetPlayer>? PlayerEnteredRoom;

    /// <summary>Raised when another player left the current room (<see cref="NetPlayer.IsInactive"/> says
    /// how).</summary>
    public event Action<NetPlayer>? PlayerLeftRoom;

    /// <summary>Raised when the master client changed, with the new master.</summary>
    public event Action<NetPlayer>? MasterClientSwitched;

    /// <summary>Raised when room properties changed, with the changed keys (null values: removed).</summary>
    public event Action<NetPropertyTable>? RoomPropertiesChanged;

    /// <summary>Raised when a player's properties changed, with the player and the changed keys.</summary>
    public event Action<NetPlayer, NetPropertyTable>? PlayerPropertiesChanged;

    /// <summary>Raised when this client is out of its room: after <see cref="LeaveRoom"/>, or when the
    /// connection ends inside a room (then just before <see cref="Disconnected"/>).</summary>
    public event Action? LeftRoom;

    /// <summary>Raised when the connection ended or could not be made, with the cause and the server's
    /// message.</summary>
    public event Action<DisconnectCause, string>? Disconnected;

    /// <summary>Raised for each remote call that reaches this client.</summary>
    public event Action<ReceivedCall>? RemoteCallReceived;

    /// <summary>Raised for each networked spawn by another player (replayed ones included).</summary>
    public event Action<ReceivedSpawn>? SpawnReceived;

    /// <summary>Raised when another player destroyed a networked object: sender actor and view id.</summary>
    public event Action<int, int>? DestroyReceived;

    /// <summary>Raised when the master client loaded a level, and after joining a room whose master already
    /// has.</summary>
    public event Action<string>? LevelLoadRequested;

    /// <summary>Raised for each state packet of another player's view.</summary>
    public event PayloadHandler? StateReceived;

    /// <summary>Raised for each group message from another player.</summary>
    public event PayloadHandler? GroupMessageReceived;

    /// <summary>Where the connection is.</summary>
    public ClientState State { get; private set; }

    /// <summary>True when operations may be made: connected to the service, in a room or not, nothing
    /// pending.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InRoom;

    /// <summary>The user id the server derived from <see cref="Secret"/> (or picked); "" before connecting.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>
    /// What makes this player the same player on every connection: 16 … 64 ASCII letters or digits, kept in
    /// the player's preferences and never shown or logged. The server derives <see cref="UserId"/> from it, so
    /// no other client can present that id. "" gives a fresh id for each connection.
    /// </summary>
    public string Secret { get; set; } = "";

    /// <summary>The token the server issued at connect, for services that check who this is. Never logged.</summary>
    public string Token { get; private set; } = "";

    /// <summary>The room this client is in, or null.</summary>
    public NetRoom? CurrentRoom { get; private set; }

    /// <summary>This client's player in the current room, or null.</summary>
    public NetPlayer? LocalPlayer { get; private set; }

    /// <summary>True while in a room and its master client.</summary>
    public bool IsMasterClient => LocalPlayer?.IsMasterClient ?? false;

    /// <summary>
    /// While false, packets from the server are held, in order, and handled once it is true again
    /// (for example while a level loads). Connection loss is still reported.
    /// </summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>The nickname; setting it while connected tells the server (and the room).</summary>
    public string Nickname
    {
        get => _nickname;
        set
        {
            _nickname = value;
            if (IsConnectedAndReady || State is ClientState.Joining or ClientState.Leaving)
            {
                Send(new SetNicknameMessage(value));
            }
        }
    }

    /// <summary>Starts connecting to <see cref="ClientSettings.ServerAddress"/>. False unless disconnected.</summary>
    public bool Connect(ClientSettings settings) => Connect(settings.ServerAddress, settings.AppId, settings.AppVersion);

    /// <summary>Starts connecting to <paramref name="address"/> with an app id and version. False unless
    /// disconnected.</summary>
    public bool Connect(string address, string appId, string appVersion)
    {
        if (State != ClientState.Disconnected)
        {
            return false;
        }

        _appId = appId;
        _appVersion = appVersion;
        State = ClientState.Connecting;
        _held.Clear();
        _transport.Connect(address);
        return true;
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows at the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        _transport.Disconnect();
        EndConnection(DisconnectCause.ClientDisconnect, "disconnected by this client");
    }

    /// <summary>
    /// Handles everything that arrived: updates <see cref="CurrentRoom"/> and raises the events, in the order the
    /// server sent them. Call once per frame on the thread that owns the client.
    /// </summary>
    public void Service()
    {
        if (IsMessageQueueRunning)
        {
            while (IsMessageQueueRunning && _held.TryDequeue(out var packet))
            {
                Handle(packet);
            }
        }

        _transport.Poll(this);
        while (_localEvents.TryDequeue(out var raise))
        {
            raise();
        }

        if (IsConnectedAndReady && _clock() - _lastSent >= KeepAliveInterval)
        {
            Send(new KeepAliveMessage());
        }

        _transport.Flush();
    }

    /// <summary>Pushes out what was sent since the last <see cref="Service"/> (for example state sent late in a
    /// frame) instead of leaving it for the next one.</summary>
    public void Flush() => _transport.Flush();

    /// <summary>Closes the transport.</summary>
    public void Dispose()
    {
        _transport.Disconnect();
        _transport.Dispose();
    }

    void IClientTransportListener.OnConnected()
    {
        if (State != ClientState.Connecting)
        {
            return;
        }

        State = ClientState.Authenticating;
        Send(new HelloMessage(ProtocolConstants.Version, _appId, _appVersion, Secret, _nickname));
    }

    void IClientTransportListener.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> closeData)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        (var cause, var message) = reason switch
        {
            TransportCloseReason.ConnectFailed => (DisconnectCause.ConnectFailed, "the server could not be reached"),
            TransportCloseReason.Timeout => (DisconnectCause.Timeout, "the server stopped answering"),
            TransportCloseReason.LocalClose => (DisconnectCause.ClientDisconnect, "disconnected by this client"),
            _ => ReadClose(closeData),
        };
        EndConnection(cause, message);
    }

    void IClientTransportListener.OnReceive(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!IsMessageQueueRunning || _held.Count > 0)
        {
            _held.Enqueue(data.ToArray());
            return;
        }

        Handle(data);
    }

    /// <summary>Ends the connection state; the events are raised from <see cref="Service"/>.</summary>
    private void EndConnection(DisconnectCause cause, string message)
    {
        var wasInRoom = CurrentRoom is not null;
        State = ClientState.Disconnected;
        CurrentRoom = null;
        LocalPlayer = null;
        Token = "";
        _held.Clear();
        if (wasInRoom)
        {
            _localEvents.Enqueue(() => LeftRoom?.Invoke());
        }

        _localEvents.Enqueue(() => Disconnected?.Invoke(cause, message));
    }

    private (DisconnectCause, string) ReadClose(ReadOnlySpan<byte> closeData)
    {
        if (closeData.Length == 0 || closeData[0] != (byte)MessageType.Closed)
        {
            return (DisconnectCause.ServerClosed, "the server closed the connection");
        }

        try
        {
            var reader = new PacketReader(closeData[1..]);
            (var code, var message) = reader.ReadMessage<ClosedMessage>();
            var cause = code switch
            {
                ReturnCode.WrongAppId or ReturnCode.WrongAppVersion or ReturnCode.WrongProtocolVersion
                    or ReturnCode.BadHello => DisconnectCause.Refused,
                ReturnCode.ServerShutdown => DisconnectCause.ServerShutdown,
                ReturnCode.Replaced => DisconnectCause.Replaced,
                _ => DisconnectCause.Kicked,
            };
            return (cause, message);
        }
        catch (ProtocolException)
        {
            return (DisconnectCause.ServerClosed, "the server closed the connection");
        }
    }

    /// <summary>Sends a reliable message; true, so operations can end with it.</summary>
    private bool Send<T>(T message)
        where T : INetMessage<T>
    {
        _out.Write(message);
        SendOut(Delivery.Reliable);
        return true;
    }

    private void SendOut(Delivery delivery)
    {
        _transport.Send(_out.WrittenSpan, delivery);
        _lastSent = _clock();
    }
}

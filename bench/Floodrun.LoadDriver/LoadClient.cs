using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;
using LiteNetLib;

namespace Floodrun.LoadDriver;

/// <summary>
/// One player at protocol level: its own UDP socket, driven by its worker's loop in the library's manual mode
/// (no threads of its own), so hundreds fit in one process.
/// </summary>
internal sealed class LoadClient : INetEventListener
{
    /// <summary>The state message: 1 type byte, 4 view id bytes and 54 payload bytes (send time, sequence,
    /// scheduled send time, padding).</summary>
    public const int StateBytes = 59;

    private static readonly FieldInfo SocketField =
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("the library's socket field is not where it was");

    private WorkerStats _stats;
    private readonly PacketWriter _writer = new(128);
    private readonly byte[] _state = new byte[StateBytes];
    private NetPeer? _server;

    /// <param name="room">The room this client plays in.</param>
    /// <param name="creator">Whether it creates the room.</param>
    /// <param name="stats">Where its counts go.</param>
    /// <param name="source">The address it sends from: the server keeps budgets per source address, so a room's
    /// players share one, as a household would, instead of the whole load sharing one address.</param>
    public LoadClient(int room, bool creator, WorkerStats stats, IPAddress source)
    {
        Room = room;
        IsCreator = creator;
        _stats = stats;
        Manager = new NetManager(this)
        {
            ChannelsCount = UdpChannels.Count,
            AutoRecycle = true,
            DisconnectTimeout = 30000,
            IPv6Enabled = false,
        };
        Manager.StartInManualMode(source, IPAddress.IPv6Loopback, 0);
        LastUpdate = Stopwatch.GetTimestamp();
    }

    public NetManager Manager { get; }

    /// <summary>The library's socket, for the worker to wait on; the library keeps it to itself.</summary>
    public Socket Socket => (Socket)SocketField.GetValue(Manager)!;

    /// <summary>When <see cref="Update"/> last ran, <see cref="Stopwatch"/> ticks.</summary>
    public long LastUpdate { get; private set; }

    /// <summary>Sends what was queued and runs the library's timers for the time since the last update.</summary>
    public void Update(long now)
    {
        Manager.ManualUpdate((float)Stopwatch.GetElapsedTime(LastUpdate, now).TotalMilliseconds);
        LastUpdate = now;
    }

    public int Room { get; }

    public bool IsCreator { get; }

    public bool Welcomed { get; private set; }

    public bool Joined { get; private set; }

    public string? Failure { get; private set; }

    public int Actor { get; private set; }

    public long NextSend { get; set; }

    /// <summary>Join burst: rooms of this size are joined at random (or made) as soon as the server welcomes
    /// the client; 0 leaves joining to the caller.</summary>
    public int JoinRandomPlayers { get; init; }

    /// <summary>Monotonic timestamps of the join burst: connect asked, join sent, joined.</summary>
    public long ConnectAt { get; private set; }

    public long JoinSentAt { get; private set; }

    public long JoinedAt { get; private set; }

    /// <summary>The room joined; "" before.</summary>
    public string RoomName { get; private set; } = "";

    /// <summary>Counts from now on go to <paramref name="stats"/> (the measuring window's).</summary>
    public void RebindStats(WorkerStats stats) => _stats = stats;

    public void Connect(string host, int port)
    {
        ConnectAt = Stopwatch.GetTimestamp();
        _server = Manager.Connect(host, port, UdpChannels.ConnectKey);
    }

    public void JoinOrCreate(string name, int players)
    {
        if (IsCreator)
        {
            _writer.Begin(MessageType.CreateRoom);
            _writer.WriteString(name);
            new RoomOptions { MaxPlayers = (byte)players, IsVisible = false }.Write(_writer);
        }
        else
        {
            _writer.Begin(MessageType.JoinRoom);
            _writer.WriteString(name);
        }

        _server?.Send(_writer.WrittenSpan, UdpChannels.Reliable, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Sends one state message stamped with the monotonic clock (shared by every process on the
    /// machine): when it is sent and when it was due, so a driver that falls behind shows in the figures.</summary>
    public void SendState(long timestamp, long scheduled, int sequence)
    {
        _state[0] = (byte)MessageType.State;
        BinaryPrimitives.WriteInt32LittleEndian(_state.AsSpan(1), Actor * ProtocolConstants.ViewIdsPerActor + 1);
        BinaryPrimitives.WriteInt64LittleEndian(_state.AsSpan(5), timestamp);
        BinaryPrimitives.WriteInt32LittleEndian(_state.AsSpan(13), sequence);
        BinaryPrimitives.WriteInt64LittleEndian(_state.AsSpan(17), scheduled);
        _server?.Send(_state, UdpChannels.Unreliable, DeliveryMethod.Unreliable);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _writer.Write(new HelloMessage(
            ProtocolConstants.Version, ClientSettings.DefaultAppId, ClientSettings.DefaultAppVersion, "", $"load-{Room}"));
        peer.Send(_writer.WrittenSpan, UdpChannels.Reliable, DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        Failure ??= $"disconnected: {disconnectInfo.Reason}";
        _stats.Disconnects++;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        switch ((MessageType)data[0])
        {
            case MessageType.StateEvent:
                // [type][sender i32][view i32][sent i64][sequence i32][scheduled i64]…
                var sent = BinaryPrimitives.ReadInt64LittleEndian(data[9..]);
                var scheduled = BinaryPrimitives.ReadInt64LittleEndian(data[21..]);
                _stats.Received(sent, scheduled, Stopwatch.GetTimestamp());
                break;
            case MessageType.Welcome:
                Welcomed = true;
                if (JoinRandomPlayers > 0)
                {
                    _writer.Begin(MessageType.JoinRandomOrCreate);
                    new RoomOptions { MaxPlayers = (byte)JoinRandomPlayers }.Write(_writer);
                    JoinSentAt = Stopwatch.GetTimestamp();
                    peer.Send(_writer.WrittenSpan, UdpChannels.Reliable, DeliveryMethod.ReliableOrdered);
                }

                break;
            case MessageType.JoinedRoom:
                JoinedAt = Stopwatch.GetTimestamp();
                var body = new PacketReader(data[2..]);
                var room = RoomSnapshot.Read(ref body);
                Actor = room.LocalActor;
                RoomName = room.Name;
                Joined = true;
                break;
            case MessageType.OperationFailed:
                Failure ??= "an operation was refused";
                break;
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}

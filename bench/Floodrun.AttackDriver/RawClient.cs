using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;
using LiteNetLib;

namespace Floodrun.AttackDriver;

/// <summary>A client that speaks the room protocol from a chosen loopback address and does what it is told,
/// however rude: it counts what the server answers.</summary>
internal sealed class RawClient : INetEventListener
{
    private readonly PacketWriter _writer = new(9000);
    private readonly ushort _protocol;
    private readonly string _nickname;
    private long _lastUpdate = Stopwatch.GetTimestamp();
    private NetPeer? _peer;

    public RawClient(IPAddress source, ushort protocol, string nickname)
    {
        _protocol = protocol;
        _nickname = nickname;
        Manager = new NetManager(this) { ChannelsCount = UdpChannels.Count, AutoRecycle = true, IPv6Enabled = false };
        Manager.StartInManualMode(source, IPAddress.IPv6Loopback, 0);
    }

    public NetManager Manager { get; }

    public bool Welcomed { get; private set; }

    public bool Joined { get; private set; }

    public bool Closed { get; private set; }

    public int Missing { get; private set; }

    public int Throttled { get; private set; }

    /// <summary>Relayed remote calls received.</summary>
    public long Calls { get; private set; }

    public void Connect(IPEndPoint server) => _peer = Manager.Connect(server, UdpChannels.ConnectKey);

    /// <summary>Reads what arrived (unless <paramref name="read"/> is false) and runs the library's timers.</summary>
    public void Poll(bool read = true)
    {
        if (read)
        {
            Manager.PollEvents();
        }

        var now = Stopwatch.GetTimestamp();
        Manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
    }

    public void Send<T>(T message)
        where T : INetMessage<T>
    {
        if (_peer is { ConnectionState: ConnectionState.Connected } peer)
        {
            peer.Send(_writer.Write(message).WrittenSpan, UdpChannels.Reliable, DeliveryMethod.ReliableOrdered);
        }
    }

    public void Stop() => Manager.Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer) =>
        Send(new HelloMessage(_protocol, ClientSettings.DefaultAppId, ClientSettings.DefaultAppVersion, "", _nickname));

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Closed = true;

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber,
        DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        switch ((MessageType)data[0])
        {
            case MessageType.Welcome:
                Welcomed = true;
                break;
            case MessageType.JoinedRoom:
                Joined = true;
                break;
            case MessageType.RemoteCallEvent:
                Calls++;
                break;
            case MessageType.OperationFailed:
                var body = new PacketReader(data[1..]);
                var code = body.ReadMessage<OperationFailedMessage>().Code;
                Missing += code == ReturnCode.RoomMissing ? 1 : 0;
                Throttled += code == ReturnCode.Throttled ? 1 : 0;
                break;
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader,
        UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
}

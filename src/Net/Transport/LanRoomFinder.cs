using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// Finds a private room on the local network: broadcasts a <see cref="ServiceQuery"/> find on the room service's
/// port a few times and takes the first server that answers. Only servers that hold an open private room with the
/// code answer, so silence means no such room nearby.
/// </summary>
public sealed class LanRoomFinder : IRoomFinder, INetEventListener
{
    /// <summary>How long a search waits for an answer.</summary>
    public static readonly TimeSpan SearchTime = TimeSpan.FromSeconds(1.5);

    /// <summary>Times the query is sent during a search (broadcasts are not resent by anyone else).</summary>
    public const int Sends = 3;

    private readonly int _servicePort;
    private readonly NetManager _manager;
    private readonly Stopwatch _clock = new();
    private byte[] _query = [];
    private int _sent;
    private RoomSearchState _state;
    private string _found = "";

    /// <summary>A finder that asks servers listening on <paramref name="servicePort"/>.</summary>
    public LanRoomFinder(int servicePort)
    {
        _servicePort = servicePort;
        _manager = new NetManager(this) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
    }

    /// <inheritdoc/>
    public void Begin(string code, string appId, string appVersion)
    {
        if (!_manager.IsRunning && !_manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            _state = RoomSearchState.NotFound;
            return;
        }

        _query = ServiceQuery.WriteQuery(ServiceQueryKind.Find, appId, appVersion, code);
        _sent = 0;
        _found = "";
        _state = RoomSearchState.Searching;
        _clock.Restart();
    }

    /// <inheritdoc/>
    public RoomSearchState Poll(out string address)
    {
        if (_state == RoomSearchState.Searching)
        {
            _manager.PollEvents();
            var due = (int)(_clock.Elapsed / (SearchTime / Sends)) + 1;
            while (_state == RoomSearchState.Searching && _sent < Math.Min(due, Sends))
            {
                _sent++;
                _manager.SendBroadcast(_query, _servicePort);
            }

            if (_state == RoomSearchState.Searching && _clock.Elapsed >= SearchTime)
            {
                _state = RoomSearchState.NotFound;
            }
        }

        address = _found;
        return _state;
    }

    /// <inheritdoc/>
    public void Cancel() => _state = RoomSearchState.Idle;

    public void Dispose() => _manager.Stop();

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (_state == RoomSearchState.Searching
            && ServiceQuery.TryReadAnswer(reader.GetRemainingBytesSpan(), out var kind, out var port)
            && kind == ServiceQueryKind.Find)
        {
            var host = remoteEndPoint.Address.IsIPv4MappedToIPv6 ? remoteEndPoint.Address.MapToIPv4() : remoteEndPoint.Address;
            _found = new IPEndPoint(host, port).ToString();
            _state = RoomSearchState.Found;
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}

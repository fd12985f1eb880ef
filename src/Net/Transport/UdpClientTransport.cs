/*
 * Runs one outgoing connection on a library manager that is built in the constructor and started
 * by the first Connect. Connect remembers the resulting peer in _server, and the library's
 * callbacks compare against it, so events of a peer that has been replaced or given up go nowhere.
 * The callbacks run inside Poll, which lends them its listener for the length of the call. Send,
 * Flush and Disconnect act on the manager directly and need no listener.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// The client side over LiteNetLib UDP. Events are queued by the library and handed out only inside
/// <see cref="Poll"/>, on the caller's thread.
/// </summary>
public sealed class UdpClientTransport : IClientTransport, INetEventListener
{
    private readonly NetManager _manager;
    private IClientTransportListener? _listener;
    /// <summary>
    /// Null before Connect, after Disconnect and once the connection has ended; Send then drops its
    /// data silently.
    /// </summary>
    private NetPeer? _server;

    /// <summary>A transport; nothing is opened until <see cref="Connect"/>.</summary>
    /// <param name="disconnectTimeoutMs">The server counts as gone after this long without a packet
    /// (milliseconds).</param>
    public UdpClientTransport(int disconnectTimeoutMs = 10000)
    {
        _manager = new NetManager(this)
        {
            ChannelsCount = UdpChannels.Count,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
        };
    }

    /// <inheritdoc/>
    public void Connect(string address)
    {
        (var host, var port) = ParseAddress(address);
        if (!_manager.IsRunning)
        {
            _manager.Start();
        }

        _server = _manager.Connect(host, port, UdpChannels.ConnectKey);
        // Wakes the library's send thread so the request need not wait for its next timed pass.
        _manager.TriggerUpdate();
    }

    /// <summary>Splits "host:port"; throws <see cref="FormatException"/> naming the address when it is not
    /// one.</summary>
    public static (string Host, int Port) ParseAddress(string address)
    {
        // The last colon splits, so an IPv6 host keeps its own: "[::1]:7777" splits at index 5 and
        // gives host "::1", port 7777. A missing colon (-1) or an empty host (0) throws.
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out var port) || port is <= 0 or > 65535)
        {
            throw new FormatException($"server address '{address}' is not HOST:PORT");
        }

        var host = address[..colon].Trim('[', ']');
        return (host, port);
    }

    /// <inheritdoc/>
    public void Poll(IClientTransportListener listener)
    {
        _listener = listener;
        try
        {
            _manager.PollEvents();
        }
        finally
        {
            // Cleared even when a handler throws, so no listener outlives its poll.
            _listener = null;
        }
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_server is { ConnectionState: ConnectionState.Connected } server)
        {
            server.Send(data, UdpChannels.ChannelOf(delivery), UdpChannels.MethodOf(delivery));
        }
    }

    /// <inheritdoc/>
    public void Flush() => _manager.TriggerUpdate();

    /// <inheritdoc/>
    public void Disconnect()
    {
        var server = _server;
        // Cleared before the library is told, so the disconnect event that follows no longer
        // matches and the listener does not hear of a close its own side asked for.
        _server = null;
        if (server is not null)
        {
            _manager.DisconnectPeer(server);
            _manager.TriggerUpdate();
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _manager.Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer == _server)
        {
            _listener?.OnConnected();
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer != _server)
        {
            return;
        }

        // Cleared before the listener runs, so a Connect made from OnDisconnected keeps its new
        // peer.
        _server = null;
        var reason = disconnectInfo.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected
                or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost => TransportCloseReason.ConnectFailed,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.LocalClose,
            _ => TransportCloseReason.RemoteClose,
        };
        _listener?.OnDisconnected(reason, disconnectInfo.AdditionalData.GetRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer == _server)
        {
            // The span lies in the library's packet, which AutoRecycle takes back after this
            // callback; a listener must copy what it keeps.
            _listener?.OnReceive(reader.GetRemainingBytesSpan(), UdpChannels.DeliveryOf(deliveryMethod));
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

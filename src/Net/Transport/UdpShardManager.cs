using LiteNetLib;
using LiteNetLib.Layers;

namespace Floodrun.Net.Transport;

/// <summary>The library's manager with its IPv4 socket in view, so a pump can sleep on the socket instead of on
/// a timer.</summary>
internal sealed class UdpShardManager(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>The IPv4 socket's descriptor once started; -1 before.</summary>
    public int SocketV4 => _udpSocketv4 is { } socket ? (int)socket.Handle : -1;
}

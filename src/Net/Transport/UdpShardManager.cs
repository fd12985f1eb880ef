using LiteNetLib;
using LiteNetLib.Layers;

namespace Floodrun.Net.Transport;

/// <summary>The library's manager with its IPv4 socket in view, so a pump can sleep on the socket instead of on
/// a timer.</summary>
internal sealed class UdpShardManager(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>The IPv4 socket's descriptor once started; -1 before.</summary>
    public int SocketV4 => _udpSocketv4 is { } socket ? (int)socket.Handle : -1;

    /// <summary>Asks for a receive buffer of <paramref name="bytes"/> on the IPv4 socket (the kernel caps it at
    /// net.core.rmem_max).</summary>
    public void GrowReceiveBuffer(int bytes)
    {
        if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes)
        {
            socket.ReceiveBufferSize = bytes;
        }
    }
}

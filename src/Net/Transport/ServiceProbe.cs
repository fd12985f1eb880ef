using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Floodrun.Net.Protocol;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>Asks one address whether a room service of this app listens there (a <see cref="ServiceQuery"/>
/// probe), waiting a short while for the answer.</summary>
public sealed class ServiceProbe : INetEventListener
{
    /// <summary>How long a probe waits when nothing answers.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(400);

    private bool _answered;

    private ServiceProbe()
    {
    }

    /// <summary>True when a server of <paramref name="appId"/> and <paramref name="appVersion"/> answered from
    /// <paramref name="target"/> within <see cref="Patience"/>. Blocks the calling thread at most that long.</summary>
    public static bool Ask(IPEndPoint target, string appId, string appVersion)
    {
        var probe = new ServiceProbe();
        var manager = new NetManager(probe) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        if (!manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
        {
            return false;
        }

        try
        {
            var query = ServiceQuery.WriteQuery(ServiceQueryKind.Probe, appId, appVersion);
            var clock = Stopwatch.StartNew();
            var resend = Patience / 4;
            var nextSend = TimeSpan.Zero;
            while (!probe._answered && clock.Elapsed < Patience)
            {
                if (clock.Elapsed >= nextSend)
                {
                    manager.SendUnconnectedMessage(query, target);
                    nextSend += resend;
                }

                Thread.Sleep(5);
                manager.PollEvents();
            }

            return probe._answered;
        }
        finally
        {
            manager.Stop();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (ServiceQuery.TryReadAnswer(reader.GetRemainingBytesSpan(), out var kind, out _) && kind == ServiceQueryKind.Probe)
        {
            _answered = true;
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

using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Relays a message that touches only its sender's room (state, group messages, remote calls) at once, on
    /// the calling thread; false when the message is not one of those or its sender is not in a room, and nothing
    /// was done: hand it to <see cref="IServerTransportListener.OnReceive"/>.
    /// <para>The host may call this from several threads at once, holding its lock shared: no connection, room
    /// or membership changes meanwhile, those need the lock exclusively. Relays into one room take turns on the
    /// room, so a room's messages still reach each of its players in one order. What would change the whole
    /// server (cutting off a flooder, counting a malformed packet) waits for the next <see cref="Advance"/>.</para>
    /// </summary>
    internal bool TryRelay(int peerId, ReadOnlySpan<byte> data, Delivery delivery, TimeSpan now)
    {
        if (!IsRoomRelay(data) || !_peers.TryGetValue(peerId, out var peer)
            || peer.State != PeerState.Ready || peer.Room is not { } room)
        {
            return false;
        }

        var limit = delivery == Delivery.Reliable
            ? ProtocolConstants.MaxMessageBytes
            : ProtocolConstants.MaxUnreliableMessageBytes;
        if (data.Length > limit)
        {
            return false;
        }

        // Only this thread reads this peer, but its address may have connections on other threads.
        peer.LastHeard = now;
        var address = peer.Address;
        bool allowed;
        lock (address.Turn)
        {
            address.LastUsed = now;
            allowed = address.Messages.TryTake(now) && address.Bytes.TryTake(now, data.Length);
        }

        if (!allowed || !peer.Rate.TryTake(now) || !peer.Bytes.TryTake(now, data.Length))
        {
            Later(peer, Throttle);
            return true;
        }

        lock (room.Turn)
        {
            try
            {
                var reader = new PacketReader(data[1..]);
                switch ((MessageType)data[0])
                {
                    case MessageType.State: OnState(peer, reader.ReadMessage<StateMessage>(), delivery); break;
                    case MessageType.GroupMessage:
                        OnGroupMessage(peer, reader.ReadMessage<GroupMessage>(), delivery);
                        break;
                    default: OnRemoteCall(peer, reader.ReadMessage<RemoteCallMessage>()); break;
                }
            }
            catch (ProtocolException e)
            {
                var why = $"malformed {DescribeType(data[0])}: {e.Message}";
                Later(peer, p => BadPacket(p, why));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                _log.Error($"{peer.Describe()}: handling {DescribeType(data[0])} failed: {e}");
            }
        }

        return true;
    }

    /// <summary>Runs <paramref name="action"/> on the next <see cref="Advance"/> if the peer is still
    /// connected.</summary>
    private void Later(ServerPeer peer, Action<ServerPeer> action) =>
        _later.Enqueue(() =>
        {
            if (_peers.GetValueOrDefault(peer.Id) == peer)
            {
                action(peer);
            }
        });

    /// <summary>True for the messages <see cref="TryRelay"/> may take.</summary>
    internal static bool IsRoomRelay(ReadOnlySpan<byte> data) =>
        data.Length > 0
        && (MessageType)data[0] is MessageType.State or MessageType.GroupMessage or MessageType.RemoteCall;
}

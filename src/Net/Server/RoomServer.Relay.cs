using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

public sealed partial class RoomServer
{
    private void OnRemoteCall(ServerPeer peer, ReadOnlySpan<byte> packet, ref PacketReader reader)
    {
        byte targetByte = reader.ReadByte();
        int viewId = reader.ReadInt32();
        string method = reader.ReadString(ProtocolConstants.MaxKeyBytes);
        reader.SkipArguments();
        reader.EnsureEnd();
        if (targetByte > (byte)RpcTarget.OthersBuffered)
        {
            throw new ProtocolException($"remote call target {targetByte} is unknown");
        }

        if (!ContentNames.IsValidContentName(method))
        {
            throw new ProtocolException("remote call method name is not a name");
        }

        if (peer.Room is not { } room)
        {
            Fail(peer, MessageType.RemoteCall, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        var target = (RpcTarget)targetByte;
        StartRelay(MessageType.RemoteCallEvent, peer, packet[2..]);
        bool buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        if (buffered && (viewId < ProtocolConstants.ViewIdsPerActor || room.Objects.ContainsKey(viewId)))
        {
            Keep(room, viewId, peer.Actor);
        }

        bool toSender = target is RpcTarget.All or RpcTarget.AllBuffered;
        SendToRoom(room, except: toSender ? null : peer, Delivery.Reliable);
    }

    private void OnSpawn(ServerPeer peer, ReadOnlySpan<byte> packet, ref PacketReader reader)
    {
        string template = reader.ReadString(ProtocolConstants.MaxContentNameLength * 4);
        int viewId = reader.ReadInt32();
        reader.ReadVector3();
        reader.ReadQuaternion();
        reader.ReadByte();
        reader.ReadValue();
        reader.EnsureEnd();
        if (peer.Room is not { } room)
        {
            Fail(peer, MessageType.Spawn, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        if (!ContentNames.IsValidContentName(template))
        {
            Fail(peer, MessageType.Spawn, ReturnCode.InvalidArgument, "template names are plain content names, not paths");
            return;
        }

        if (viewId / ProtocolConstants.ViewIdsPerActor != peer.Actor || viewId % ProtocolConstants.ViewIdsPerActor == 0)
        {
            Fail(peer, MessageType.Spawn, ReturnCode.NotAllowed,
                $"view id {viewId} is outside actor {peer.Actor}'s range {peer.Actor * ProtocolConstants.ViewIdsPerActor + 1} … "
                + $"{peer.Actor * ProtocolConstants.ViewIdsPerActor + ProtocolConstants.ViewIdsPerActor - 1}");
            return;
        }

        if (!room.Objects.TryAdd(viewId, peer.Actor))
        {
            Fail(peer, MessageType.Spawn, ReturnCode.InvalidArgument, $"view id {viewId} is in use");
            return;
        }

        StartRelay(MessageType.SpawnEvent, peer, packet[1..]);
        Keep(room, viewId, peer.Actor);
        SendToRoom(room, except: peer, Delivery.Reliable);
    }

    private void OnDestroy(ServerPeer peer, ref PacketReader reader)
    {
        int viewId = reader.ReadInt32();
        reader.EnsureEnd();
        if (peer.Room is not { } room)
        {
            Fail(peer, MessageType.Destroy, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        bool master = IsMaster(peer);
        bool sceneObject = viewId is > 0 and < ProtocolConstants.ViewIdsPerActor;
        bool allowed = sceneObject
            ? master
            : room.Objects.TryGetValue(viewId, out int owner) && (owner == peer.Actor || master);
        if (!allowed)
        {
            Fail(peer, MessageType.Destroy, ReturnCode.NotAllowed,
                $"view {viewId} is not an object this player may destroy (only its owner or the master client may)");
            return;
        }

        room.Objects.Remove(viewId);
        room.Buffer.RemoveAll(e => e.ViewId == viewId);
        _out.Begin(MessageType.DestroyEvent);
        _out.WriteInt32(peer.Actor);
        _out.WriteInt32(viewId);
        if (sceneObject)
        {
            // Late joiners build scene objects from scene data, so they must hear of the destroy too.
            // Actor 0: the record stays when the master who sent it leaves.
            Keep(room, viewId, 0);
        }

        SendToRoom(room, except: peer, Delivery.Reliable);
    }

    private void OnLoadLevel(ServerPeer peer, ref PacketReader reader)
    {
        string level = reader.ReadString(ProtocolConstants.MaxContentNameLength * 4);
        reader.EnsureEnd();
        if (!CheckMaster(peer, MessageType.LoadLevel, "loads levels", out ServerRoom? room))
        {
            return;
        }

        if (!ContentNames.IsValidContentName(level))
        {
            Fail(peer, MessageType.LoadLevel, ReturnCode.InvalidArgument, "level names are plain content names, not paths");
            return;
        }

        room.Level = level;
        // the previous level's scene objects are gone on every client: their buffered calls must not replay
        room.Buffer.RemoveAll(e => e.ViewId is > 0 and < ProtocolConstants.ViewIdsPerActor);
        _log.Info($"room '{room.Name}' loads level '{level}'");
        _out.Begin(MessageType.LevelEvent);
        _out.WriteInt32(peer.Actor);
        _out.WriteString(level);
        SendToRoom(room, except: peer, Delivery.Reliable);
    }

    private void OnChangeGroups(ServerPeer peer, ref PacketReader reader)
    {
        int leaveCount = reader.ReadByte();
        ReadOnlySpan<byte> leave = reader.ReadToEnd();
        if (leave.Length < leaveCount + 1 || leave.Length != leaveCount + 1 + leave[leaveCount])
        {
            throw new ProtocolException("group lists do not match their counts");
        }

        if (peer.Room is null)
        {
            Fail(peer, MessageType.ChangeGroups, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        foreach (byte group in leave[..leaveCount])
        {
            peer.SetGroup(group, false);
        }

        foreach (byte group in leave[(leaveCount + 1)..])
        {
            peer.SetGroup(group, true);
        }
    }

    private void OnGroupMessage(ServerPeer peer, ReadOnlySpan<byte> packet, Delivery delivery, ref PacketReader reader)
    {
        byte group = reader.ReadByte();
        if (peer.Room is not { } room)
        {
            return;
        }

        StartRelay(MessageType.GroupEvent, peer, packet[1..]);
        ReadOnlySpan<byte> relay = _out.WrittenSpan;
        foreach (ServerPeer other in room.Active)
        {
            if (other != peer && other.InGroup(group))
            {
                _transport.Send(other.Id, relay, delivery);
            }
        }
    }

    private void OnState(ServerPeer peer, ReadOnlySpan<byte> packet, Delivery delivery, ref PacketReader reader)
    {
        int viewId = reader.ReadInt32();
        if (peer.Room is not { } room)
        {
            return;
        }

        // Only the object's owner (the master client for scene objects) drives it; anything else is stale or forged.
        bool owns = viewId / ProtocolConstants.ViewIdsPerActor == peer.Actor
            || (viewId < ProtocolConstants.ViewIdsPerActor && room.MasterActor == peer.Actor);
        if (!owns)
        {
            return;
        }

        StartRelay(MessageType.StateEvent, peer, packet[1..]);
        SendToRoom(room, except: peer, delivery);
    }

    /// <summary>Puts [event type][sender actor][body] into <see cref="_out"/>: the server's stamp of who sent
    /// it.</summary>
    private void StartRelay(MessageType type, ServerPeer sender, ReadOnlySpan<byte> body)
    {
        _out.Begin(type);
        _out.WriteInt32(sender.Actor);
        _out.WriteRaw(body);
    }

    /// <summary>Keeps what <see cref="_out"/> holds for late joiners.</summary>
    private void Keep(ServerRoom room, int viewId, int senderActor)
    {
        if (room.Buffer.Count >= _settings.MaxBufferedPerRoom)
        {
            _log.Warning($"room '{room.Name}' keeps {room.Buffer.Count} buffered messages; relaying without keeping");
            return;
        }

        room.Buffer.Add(new BufferedEntry(viewId, senderActor, _out.ToArray()));
    }
}

/*
 * Checks and relays what players send each other: remote calls, spawns, destroys, level loads,
 * group messages and object state. A handler writes the outgoing event to Out, then sends it to
 * the room; Keep stores that same packet for late joiners, so it must run while Out still holds
 * it. View ids below ViewIdsPerActor belong to the scene, higher ones to the actor whose number is
 * the id divided by ViewIdsPerActor. TryRelay may run OnRemoteCall, OnGroupMessage and OnState
 * under the host's shared lock, with the room's Turn held; the other handlers change objects,
 * level or groups and need the lock exclusively.
 */
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

public sealed partial class RoomServer
{
    private void OnRemoteCall(ServerPeer peer, RemoteCallMessage call)
    {
        // A bad name counts as a malformed packet, not a refused request: TryRelay catches the
        // exception and queues BadPacket for the next Advance.
        if (!ContentNames.IsValidContentName(call.Method))
        {
            throw new ProtocolException("remote call method name is not a name");
        }

        if (peer.Room is not { } room)
        {
            Fail(peer, MessageType.RemoteCall, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        var target = call.Target;
        Out.Write(RemoteCallEventMessage.Relay(peer.Actor, call));
        var buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        // A buffered call for a spawned object that is already gone is relayed but not kept. Its
        // destroy has already dropped the object's entries, so a new one would replay for an
        // object late joiners never get.
        if (buffered && (call.ViewId < ProtocolConstants.ViewIdsPerActor || room.Objects.ContainsKey(call.ViewId)))
        {
            Keep(room, call.ViewId, peer.Actor);
        }

        var toSender = target is RpcTarget.All or RpcTarget.AllBuffered;
        SendToRoom(room, except: toSender ? null : peer, Delivery.Reliable);
    }

    private void OnSpawn(ServerPeer peer, SpawnMessage spawn)
    {
        var viewId = spawn.ViewId;
        if (peer.Room is not { } room)
        {
            Fail(peer, MessageType.Spawn, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        if (!ContentNames.IsValidContentName(spawn.Template))
        {
            Fail(peer, MessageType.Spawn, ReturnCode.InvalidArgument, "template names are plain content names, not paths");
            return;
        }

        // With N for ViewIdsPerActor, actor 2 may use 2N + 1 to 3N - 1. The id 2N passes the
        // division but is refused for its zero remainder.
        if (viewId / ProtocolConstants.ViewIdsPerActor != peer.Actor || viewId % ProtocolConstants.ViewIdsPerActor == 0)
        {
            Fail(peer, MessageType.Spawn, ReturnCode.NotAllowed,
                $"view id {viewId} is outside actor {peer.Actor}'s range {peer.Actor * ProtocolConstants.ViewIdsPerActor + 1} … "
                + $"{peer.Actor * ProtocolConstants.ViewIdsPerActor + ProtocolConstants.ViewIdsPerActor - 1}");
            return;
        }

        // Comes after the other checks, so a refused spawn leaves no id reserved. An id stays
        // taken until its object is removed from Objects, and a duplicate leaves the first owner
        // in place.
        if (!room.Objects.TryAdd(viewId, peer.Actor))
        {
            Fail(peer, MessageType.Spawn, ReturnCode.InvalidArgument, $"view id {viewId} is in use");
            return;
        }

        Out.Write(new SpawnEventMessage(peer.Actor, spawn));
        Keep(room, viewId, peer.Actor);
        SendToRoom(room, except: peer, Delivery.Reliable);
    }

    private void OnDestroy(ServerPeer peer, DestroyMessage request)
    {
        var viewId = request.ViewId;
        if (peer.Room is not { } room)
        {
            Fail(peer, MessageType.Destroy, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        var master = IsMaster(peer);
        var sceneObject = viewId is > 0 and < ProtocolConstants.ViewIdsPerActor;
        // Scene objects are not looked up in Objects; being master is enough. For other ids even
        // the master needs an entry there, so destroying the same spawned object twice fails the
        // second time.
        var allowed = sceneObject
            ? master
            : room.Objects.TryGetValue(viewId, out var owner) && (owner == peer.Actor || master);
        if (!allowed)
        {
            Fail(peer, MessageType.Destroy, ReturnCode.NotAllowed,
                $"view {viewId} is not an object this player may destroy (only its owner or the master client may)");
            return;
        }

        room.Objects.Remove(viewId);
        // Takes out the object's spawn and buffered calls. It must run before the Keep below,
        // whose entry has the same view id and would be dropped too; this also stops repeated
        // scene destroys from piling up.
        room.Drop(e => e.ViewId == viewId);
        Out.Write(new DestroyEventMessage(peer.Actor, viewId));
        if (sceneObject)
        {
            // Late joiners build scene objects from scene data, so they must hear of the destroy too.
            // Actor 0: the record stays when the master who sent it leaves.
            Keep(room, viewId, 0);
        }

        SendToRoom(room, except: peer, Delivery.Reliable);
    }

    private void OnLoadLevel(ServerPeer peer, LoadLevelMessage request)
    {
        var level = request.Level;
        if (!CheckMaster(peer, MessageType.LoadLevel, "loads levels", out var room))
        {
            return;
        }

        if (!ContentNames.IsValidContentName(level))
        {
            Fail(peer, MessageType.LoadLevel, ReturnCode.InvalidArgument, "level names are plain content names, not paths");
            return;
        }

        // The drop below also removes the kept destroys of scene objects, which belong to the old
        // level. Entries for view id 0 and for spawned objects stay.
        room.Level = level;
        // the previous level's scene objects are gone on every client: their buffered calls must not replay
        room.Drop(e => e.ViewId is > 0 and < ProtocolConstants.ViewIdsPerActor);
        _log.Info("level", $"room {LogText.Quote(room.Name)} loads level '{level}'");
        Out.Write(new LevelEventMessage(peer.Actor, level));
        SendToRoom(room, except: peer, Delivery.Reliable);
    }

    private void OnChangeGroups(ServerPeer peer, ChangeGroupsMessage change)
    {
        if (peer.Room is null)
        {
            Fail(peer, MessageType.ChangeGroups, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        // Leaves run before joins, so a group named in both lists ends up joined.
        foreach (var group in change.Leave)
        {
            peer.SetGroup(group, false);
        }

        foreach (var group in change.Join)
        {
            peer.SetGroup(group, true);
        }
    }

    private void OnGroupMessage(ServerPeer peer, GroupMessage message, Delivery delivery)
    {
        if (peer.Room is not { } room)
        {
            return;
        }

        // The packet is written once and the same bytes go to every receiver, so Out must not be
        // written again until the loop ends. The sender need not be in the group and gets no copy.
        var relay = Out.Write(GroupEventMessage.Relay(peer.Actor, message)).WrittenSpan;
        foreach (var other in room.Active)
        {
            if (other != peer && other.InGroup(message.Group))
            {
                _transport.Send(other.Id, relay, delivery);
            }
        }
    }

    private void OnState(ServerPeer peer, StateMessage state, Delivery delivery)
    {
        var viewId = state.ViewId;
        if (peer.Room is not { } room)
        {
            return;
        }

        // Only the object's owner (the master client for scene objects) drives it; anything else is stale or forged.
        var owns = viewId / ProtocolConstants.ViewIdsPerActor == peer.Actor
            || (viewId < ProtocolConstants.ViewIdsPerActor && room.MasterActor == peer.Actor);
        // Dropped without a reply. The id and the current master decide this alone, so a former
        // master's updates for scene objects stop here as soon as MasterActor changes.
        if (!owns)
        {
            return;
        }

        Out.Write(StateEventMessage.Relay(peer.Actor, state));
        SendToRoom(room, except: peer, delivery);
    }

    /// <summary>Keeps what <see cref="Out"/> holds for late joiners.</summary>
    private void Keep(ServerRoom room, int viewId, int senderActor)
    {
        // Either limit refuses the entry. Filling the byte limit exactly is allowed: with a limit
        // of 1000 and 990 held, a packet of 10 bytes is kept and one of 11 is not.
        if (room.Buffer.Count >= _settings.MaxBufferedPerRoom
            || room.BufferedBytes + Out.Length > _settings.MaxBufferedBytesPerRoom)
        {
            // The caller still sends the message, so players in the room get it and only later
            // joiners miss it.
            _log.Warning("buffer full", $"room {LogText.Quote(room.Name)} keeps {room.Buffer.Count} buffered messages "
                + $"({room.BufferedBytes} bytes); relaying without keeping");
            return;
        }

        // The entry needs its own array, because Out is reused for the next message.
        room.Keep(new BufferedEntry(viewId, senderActor, Out.ToArray()));
    }
}

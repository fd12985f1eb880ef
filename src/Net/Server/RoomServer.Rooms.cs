/*
 * Matches peers to rooms, opens and closes those rooms, and tells players about joins, leaves and
 * changes of master. Dispatch calls the On... handlers, which check a request and end it in Fail,
 * Join or LeaveRoom. _rooms finds a room by name and _roomOrder holds the same rooms by age, so
 * both must change together. These are plain collections, so the code relies on running on one
 * thread or under the host's exclusive lock. Failed attempts by name are charged to budgets held
 * by both the peer and its address.
 */
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

public sealed partial class RoomServer
{
    private void OnJoinRandom(ServerPeer peer, RoomOptions? createWith)
    {
        // Fail echoes the operation, so the client gets its error under the request type it
        // actually sent.
        var operation = createWith is null ? MessageType.JoinRandom : MessageType.JoinRandomOrCreate;
        if (peer.Room is not null)
        {
            Fail(peer, operation, ReturnCode.AlreadyInRoom, "already in a room");
            return;
        }

        // Oldest room first: rooms fill one after another instead of spreading players thin.
        foreach (var room in _roomOrder)
        {
            // Hidden rooms are skipped only here; OnJoinRoom still admits a peer that knows the
            // name.
            if (room.IsOpen && room.IsVisible && !room.IsFull)
            {
                Join(peer, room, created: false);
                return;
            }
        }

        if (createWith is null)
        {
            Fail(peer, operation, ReturnCode.NoMatchFound, "no open room with space was found");
            return;
        }

        CreateAndJoin(peer, "", createWith, operation);
    }

    private void OnCreateRoom(ServerPeer peer, CreateRoomMessage request)
    {
        (var name, var options) = request;
        if (peer.Room is not null)
        {
            Fail(peer, MessageType.CreateRoom, ReturnCode.AlreadyInRoom, "already in a room");
            return;
        }

        CreateAndJoin(peer, name, options, MessageType.CreateRoom);
    }

    /// <summary>
    /// Callers must have checked that the peer is in no room. The checks run from cheap to costly,
    /// and nothing is stored until all of them pass.
    /// </summary>
    private void CreateAndJoin(ServerPeer peer, string name, RoomOptions options, MessageType operation)
    {
        if (options.MaxPlayers is < 1 or > ProtocolConstants.MaxPlayersPerRoom)
        {
            Fail(peer, operation, ReturnCode.InvalidArgument,
                $"max players must be 1 … {ProtocolConstants.MaxPlayersPerRoom}, not {options.MaxPlayers}");
            return;
        }

        if (name.Length > 0 && !ContentNames.IsValidRoomName(name))
        {
            Fail(peer, operation, ReturnCode.InvalidArgument,
                "room names are 1 … 64 characters of plain text, without path separators");
            return;
        }

        // A create by name answers whether the name is taken, so it spends the join-failure budget like a join.
        if (name.Length > 0 && JoinThrottled(peer, operation))
        {
            return;
        }

        // The token is spent before the name and room-count checks, so a create refused by either
        // of those still counts against the address.
        if (!peer.Address.Creates.TryTake(_now))
        {
            _log.Info("audit", $"audit: {peer.Describe()} creates rooms too fast");
            Fail(peer, operation, ReturnCode.Throttled, "too many rooms created from this address; wait a little");
            return;
        }

        if (_rooms.ContainsKey(name))
        {
            JoinFailed(peer);
            Fail(peer, operation, ReturnCode.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }

        // With MaxRooms at 8, the ninth create is refused. NotAllowed also makes Fail write an
        // audit line.
        if (_rooms.Count >= _settings.MaxRooms)
        {
            Fail(peer, operation, ReturnCode.NotAllowed, "the server holds as many rooms as it may");
            return;
        }

        if (name.Length == 0)
        {
            // Clients may already hold a name of this form, so the serial moves on until one is
            // free: with the serial at 4 and room-5 taken, the result is room-6.
            do
            {
                name = $"room-{++_roomSerial}";
            }
            while (_rooms.ContainsKey(name));
        }

        // The room exists without members only until the Join below, which makes the creator its
        // master.
        var room = new ServerRoom(name, options);
        _rooms.Add(name, room);
        _roomOrder.Add(room);
        _log.Info("room created", $"room {LogText.Quote(name)} created by {peer.Describe()} (max {options.MaxPlayers}, "
            + $"{(options.IsOpen ? "open" : "closed")}, {(options.IsVisible ? "visible" : "hidden")})");
        Join(peer, room, created: true);
    }

    private void OnJoinRoom(ServerPeer peer, JoinRoomMessage request)
    {
        var name = request.Name;
        if (peer.Room is not null)
        {
            Fail(peer, MessageType.JoinRoom, ReturnCode.AlreadyInRoom, "already in a room");
            return;
        }

        if (JoinThrottled(peer, MessageType.JoinRoom))
        {
            return;
        }

        // The arms are tried in order: the null arm must precede the property tests, and a room
        // both closed and full is reported as closed.
        var room = _rooms.GetValueOrDefault(name);
        (var code, var message) = room switch
        {
            null => (ReturnCode.RoomMissing, "no room has that name"),
            { IsOpen: false } => (ReturnCode.RoomClosed, "the room is closed"),
            { IsFull: true } => (ReturnCode.RoomFull, "the room is full"),
            _ => (ReturnCode.Ok, ""),
        };
        if (code != ReturnCode.Ok)
        {
            JoinFailed(peer);
            Fail(peer, MessageType.JoinRoom, code, message);
            return;
        }

        Join(peer, room!, created: false);
    }

    /// <summary>
    /// Expects a peer in no room and a room with space; it checks neither.
    /// </summary>
    private void Join(ServerPeer peer, ServerRoom room, bool created)
    {
        // Numbers from a rising counter, appended in turn, keep Active sorted by actor number,
        // which LeaveRoom needs to pick the next master.
        var member = new RoomMember(room.NextActor++, peer);
        room.Members.Add(member);
        room.Active.Add(peer);
        peer.Room = room;
        peer.Member = member;
        peer.ClearGroups();
        // Zero means the room has no master yet, so the first to join gets the role.
        if (room.MasterActor == 0)
        {
            room.MasterActor = member.ActorNumber;
        }

        _log.Info("joined", $"{peer.Describe()} joined room {LogText.Quote(room.Name)} as actor {member.ActorNumber}");

        // The newcomer is already a member here, so the snapshot is taken with it in the room.
        // This must come before the next Out.Write, because Send builds its packet in the same
        // writer.
        Send(peer, new JoinedRoomMessage(created, room.Snapshot(member.ActorNumber)));

        Out.Write(new PlayerJoinedMessage(member.ToInfo()));
        SendToRoom(room, except: peer, Delivery.Reliable);

        // Stored packets follow the snapshot in buffer order, so the newcomer knows the room
        // before it handles them.
        foreach (var entry in room.Buffer)
        {
            _transport.Send(peer.Id, entry.Packet, Delivery.Reliable);
        }
    }

    private void OnLeaveRoom(ServerPeer peer, LeaveRoomMessage request)
    {
        var becomeInactive = request.BecomeInactive;
        if (peer.Room is null)
        {
            Fail(peer, MessageType.LeaveRoom, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        LeaveRoom(peer, becomeInactive);
        Send(peer, new LeftRoomMessage());
    }

    /// <summary>
    /// Needs a peer that is in a room. Both a requested leave and Forget, for a closed or lost
    /// connection, end here.
    /// </summary>
    private void LeaveRoom(ServerPeer peer, bool becomeInactive)
    {
        var room = peer.Room!;
        var member = peer.Member!;
        // Leaving Active first keeps the broadcasts below from going to the leaver.
        room.Active.Remove(peer);
        peer.Room = null;
        peer.Member = null;
        peer.ClearGroups();
        // An inactive member stays in Members without a peer until SweepInactiveMembers frees it;
        // with a zero time to live the slot goes at once.
        if (becomeInactive && _settings.InactiveMemberTtl > TimeSpan.Zero)
        {
            member.Peer = null;
            member.InactiveSince = _now;
        }
        else
        {
            RemoveMember(room, member);
        }

        _log.Info("left", $"{peer.Describe()} left room {LogText.Quote(room.Name)}{(becomeInactive ? " (inactive)" : "")}");
        // Only active players count, so inactive members do not keep a room open. The return also
        // protects Active[0] below from an empty list.
        if (room.Active.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomOrder.Remove(room);
            _log.Info("room closed", $"room {LogText.Quote(room.Name)} closed: no players left");
            return;
        }

        Out.Write(new PlayerLeftMessage(member.ActorNumber, becomeInactive));
        SendToRoom(room, except: null, Delivery.Reliable);

        // If actors 2, 3 and 5 are active and master 2 leaves, 3 takes over. Clients hear of the
        // leave before the new master.
        if (room.MasterActor == member.ActorNumber)
        {
            // Active is kept in ascending actor number, so the first one is the lowest active actor.
            room.MasterActor = room.Active[0].Actor;
            Out.Write(new MasterChangedMessage(room.MasterActor));
            SendToRoom(room, except: null, Delivery.Reliable);
        }
    }

    /// <summary>Takes a player slot out of the room with its objects and buffered calls; the other clients remove
    /// that player's objects when they hear of the leave.</summary>
    private static void RemoveMember(ServerRoom room, RoomMember member)
    {
        room.Members.Remove(member);
        room.Drop(e => e.SenderActor == member.ActorNumber);
        // ToList copies the ids first, since the loop removes from Objects. The second Drop also
        // catches entries other players sent about these objects.
        foreach (var viewId in room.Objects.Where(o => o.Value == member.ActorNumber).Select(o => o.Key).ToList())
        {
            room.Objects.Remove(viewId);
            room.Drop(e => e.ViewId == viewId);
        }
    }

    /// <summary>Frees the slots of inactive players whose time to live is over.</summary>
    private void SweepInactiveMembers()
    {
        foreach (var room in _roomOrder)
        {
            // Walking backwards lets RemoveMember delete the current entry without shifting those
            // still to be visited.
            for (var i = room.Members.Count - 1; i >= 0; i--)
            {
                var member = room.Members[i];
                if (member.IsInactive && _now - member.InactiveSince >= _settings.InactiveMemberTtl)
                {
                    RemoveMember(room, member);
                    // Players heard of this actor when it went inactive; false now says that it is
                    // gone for good.
                    Out.Write(new PlayerLeftMessage(member.ActorNumber, false));
                    SendToRoom(room, except: null, Delivery.Reliable);
                }
            }
        }
    }

    /// <summary>True (and answered) when the peer or its address has no failed joins by name left to spend;
    /// a peer that keeps trying is cut off.</summary>
    private bool JoinThrottled(ServerPeer peer, MessageType operation)
    {
        // HasToken only looks; JoinFailed spends the tokens, so successful joins cost nothing.
        // Either budget running dry is enough to throttle.
        if (peer.JoinFailures.HasToken(_now) && peer.Address.JoinFailures.HasToken(_now))
        {
            return false;
        }

        peer.ThrottledJoins++;
        _log.Info("audit", $"audit: {peer.Describe()} throttled: too many failed joins by name");
        if (peer.ThrottledJoins >= _settings.MaxThrottledJoins)
        {
            // CutOff closes the connection with its own message, so no Fail follows; true still
            // stops the caller.
            CutOff(peer, "too many failed joins by name");
            return true;
        }

        Fail(peer, operation, ReturnCode.Throttled, "too many failed joins; wait a little");
        return true;
    }

    private void JoinFailed(ServerPeer peer)
    {
        peer.JoinFailures.TryTake(_now);
        peer.Address.JoinFailures.TryTake(_now);
    }

    /// <summary>Sends what <see cref="Out"/> holds to every active player of the room but <paramref
    /// name="except"/>.</summary>
    private void SendToRoom(ServerRoom room, ServerPeer? except, Delivery delivery)
    {
        // The span views this thread's shared writer, so nothing may write to Out until the loop
        // ends.
        var packet = Out.WrittenSpan;
        foreach (var other in room.Active)
        {
            if (other != except)
            {
                _transport.Send(other.Id, packet, delivery);
            }
        }
    }

    /// <summary>
    /// A peer in no room is not a master.
    /// </summary>
    private static bool IsMaster(ServerPeer peer) => peer.Room is { } room && room.MasterActor == peer.Actor;
}

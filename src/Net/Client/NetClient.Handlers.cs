/*
 * Turns each server packet into changes to the client's state and room, then into events. Handle
 * reads the type byte, routes connection and matchmaking replies to their own methods and passes
 * the rest to HandleRoomMessage, which needs a current room. The operations set a pending State
 * such as Joining or Leaving before they send, and the reply methods here check it, so a late or
 * unasked reply cannot move the client to a wrong state. Each message is read in full before
 * anything changes, and the room is updated before its event is raised, so subscribers see the new
 * values.
 */
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Client;

public sealed partial class NetClient
{
    /// <summary>
    /// Expects the type in the first byte and the message body after it. A ProtocolException ends
    /// here and costs only that packet; other exceptions, such as one thrown by a subscriber, pass
    /// on to the caller.
    /// </summary>
    private void Handle(ReadOnlySpan<byte> data)
    {
        // Without this check data[0] would throw an exception that the catches below do not cover.
        if (data.Length == 0)
        {
            return;
        }

        var type = (MessageType)data[0];
        var reader = new PacketReader(data[1..]);
        try
        {
            switch (type)
            {
                case MessageType.Welcome: OnWelcome(ref reader); break;
                case MessageType.OperationFailed: OnOperationFailed(ref reader); break;
                case MessageType.JoinedRoom: OnJoinedRoom(ref reader); break;
                // The content is not used, but reading it makes a malformed packet throw before
                // the state changes.
                case MessageType.LeftRoom: reader.ReadMessage<LeftRoomMessage>(); OnLeftRoom(); break;
                default:
                    // Room traffic can still arrive between the leave request and its answer; it
                    // is dropped, as is room traffic without a room.
                    if (CurrentRoom is { } room && State != ClientState.Leaving)
                    {
                        HandleRoomMessage(type, room, ref reader);
                    }

                    break;
            }
        }
        catch (ProtocolException e) when (type == MessageType.JoinedRoom && State == ClientState.Joining)
        {
            // State becomes InRoom only after the snapshot is read and the room built, so a
            // failure while still Joining means the server counts this client in and the client
            // has no usable room.
            LeaveUnreadableRoom(e.Message);
        }
        catch (ProtocolException e)
        {
            _log.Warning($"dropped a malformed {type} from the server: {e.Message}");
        }
    }

    /// <summary>The server put this client in a room it cannot read: it leaves at once and says why, instead of
    /// waiting in "Joining" for a room it will never see.</summary>
    private void LeaveUnreadableRoom(string why)
    {
        _log.Warning($"left a room whose description could not be read: {why}");
        // Written directly because LeaveRoom works only while InRoom. State skips Leaving, so
        // OnLeftRoom ignores the server's answer and no LeftRoom event is raised for a room that
        // was never announced.
        _out.Write(new LeaveRoomMessage(false));
        SendOut(Delivery.Reliable);
        State = ClientState.ConnectedToMaster;
        var message = "the room could not be read, so this client left it";
        // No refusal from the server names the operation here, so the one stored by
        // BeginMatchmaking picks the event. JoinRandom and JoinRandomOrCreate share the last case.
        var failed = _joining switch
        {
            MessageType.JoinRoom => JoinRoomFailed,
            MessageType.CreateRoom => CreateRoomFailed,
            _ => JoinRandomFailed,
        };
        failed?.Invoke(ReturnCode.InvalidArgument, message);
    }

    private void HandleRoomMessage(MessageType type, NetRoom room, ref PacketReader reader)
    {
        switch (type)
        {
            case MessageType.PlayerJoined:
                // added before the event, which skips evaluating its argument when nobody listens
                var joined = room.Add(reader.ReadMessage<PlayerJoinedMessage>().Player, isLocal: false);
                PlayerEnteredRoom?.Invoke(joined);
                break;
            case MessageType.PlayerLeft:
                var left = reader.ReadMessage<PlayerLeftMessage>();
                // A leave for an actor not in the room raises nothing.
                if (room.Remove(left.Actor) is { } gone)
                {
                    gone.IsInactive = left.Inactive;
                    PlayerLeftRoom?.Invoke(gone);
                }

                break;
            case MessageType.MasterChanged:
                room.MasterClientActor = reader.ReadMessage<MasterChangedMessage>().MasterActor;
                // The new actor number is kept even when no such player is found; only the event
                // is skipped.
                if (room.MasterClient is { } master)
                {
                    MasterClientSwitched?.Invoke(master);
                }

                break;
            case MessageType.RoomPropertiesChanged:
                var roomChanges = reader.ReadMessage<RoomPropertiesChangedMessage>().Changes;
                Merge(room.Properties, roomChanges);
                RoomPropertiesChanged?.Invoke(roomChanges);
                break;
            case MessageType.PlayerPropertiesChanged:
                var playerChanges = reader.ReadMessage<PlayerPropertiesChangedMessage>();
                if (room.GetPlayer(playerChanges.TargetActor) is { } target)
                {
                    Merge(target.Properties, playerChanges.Changes);
                    PlayerPropertiesChanged?.Invoke(target, playerChanges.Changes);
                }

                break;
            case MessageType.RoomFlagsChanged:
                var flags = reader.ReadMessage<RoomFlagsChangedMessage>();
                // No event follows, so code that displays these flags has to read them from the
                // room.
                room.IsOpen = flags.Open;
                room.IsVisible = flags.Visible;
                break;
            case MessageType.NicknameChanged:
                var renamed = reader.ReadMessage<NicknameChangedMessage>();
                if (room.GetPlayer(renamed.Actor) is { } player)
                {
                    player.Nickname = renamed.Nickname;
                }

                break;
            case MessageType.RemoteCallEvent:
                var call = reader.ReadMessage<RemoteCallEventMessage>();
                // Raised even when the sender is no longer in the room: the player is then null,
                // and the actor number still identifies it.
                RemoteCallReceived?.Invoke(
                    new ReceivedCall(call.Sender, room.GetPlayer(call.Sender), call.ViewId, call.Method, call.Arguments));
                break;
            case MessageType.SpawnEvent:
                (var owner, var spawn) = reader.ReadMessage<SpawnEventMessage>();
                SpawnReceived?.Invoke(new ReceivedSpawn(owner, room.GetPlayer(owner), spawn.Template, spawn.ViewId,
                    spawn.Position, spawn.Rotation, spawn.Group, spawn.Data));
                break;
            case MessageType.DestroyEvent:
                var destroy = reader.ReadMessage<DestroyEventMessage>();
                DestroyReceived?.Invoke(destroy.Sender, destroy.ViewId);
                break;
            case MessageType.LevelEvent:
                room.Level = reader.ReadMessage<LevelEventMessage>().Level;
                LevelLoadRequested?.Invoke(room.Level);
                break;
            case MessageType.StateEvent:
                var state = reader.ReadMessage<StateEventMessage>();
                StateReceived?.Invoke(state.Sender, state.ViewId, state.Payload);
                break;
            case MessageType.GroupEvent:
                var groupEvent = reader.ReadMessage<GroupEventMessage>();
                GroupMessageReceived?.Invoke(groupEvent.Sender, groupEvent.Group, groupEvent.Payload);
                break;
            default:
                // Caught in Handle, which logs the packet and drops it; the connection stays up.
                throw new ProtocolException($"no message of type {(byte)type} goes to a client");
        }
    }

    private void OnWelcome(ref PacketReader reader)
    {
        (var userId, var token) = reader.ReadMessage<WelcomeMessage>();
        // A welcome in any other state must not replace the user id and token or pull the client
        // out of a room.
        if (State != ClientState.Authenticating)
        {
            return;
        }

        UserId = userId;
        Token = token;
        State = ClientState.ConnectedToMaster;
        ConnectedToMaster?.Invoke();
    }

    private void OnOperationFailed(ref PacketReader reader)
    {
        (var operation, var code, var message) = reader.ReadMessage<OperationFailedMessage>();
        var matchmaking = operation
            is MessageType.JoinRoom or MessageType.JoinRandom or MessageType.JoinRandomOrCreate or MessageType.CreateRoom;
        if (matchmaking)
        {
            // Reset before the event so a subscriber can try again at once: after a JoinRandom
            // refused with NoMatchFound, CreateRoom called inside JoinRandomFailed finds
            // ConnectedToMaster and is sent.
            if (State == ClientState.Joining)
            {
                State = ClientState.ConnectedToMaster;
            }

            var failed = operation switch
            {
                MessageType.JoinRoom => JoinRoomFailed,
                MessageType.CreateRoom => CreateRoomFailed,
                _ => JoinRandomFailed,
            };
            failed?.Invoke(code, message);
            return;
        }

        if (operation == MessageType.LeaveRoom && State == ClientState.Leaving)
        {
            State = ClientState.ConnectedToMaster;
        }

        _log.Warning($"the server refused {operation}: {code}: {message}");
        OperationFailed?.Invoke(operation, code, message);
    }

    private void OnJoinedRoom(ref PacketReader reader)
    {
        (var created, var snapshot) = reader.ReadMessage<JoinedRoomMessage>();
        if (State != ClientState.Joining)
        {
            // a join this client gave up on (it left a room it could not read)
            return;
        }

        var room = new NetRoom(snapshot);
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(snapshot.LocalActor);
        State = ClientState.InRoom;
        // View ids are built from the actor number, which belongs to one room. Resetting before
        // the events lets a JoinedRoom subscriber allocate: for actor 3 the first id is 3001.
        _viewIds.Clear();
        _nextViewId = 0;
        if (created)
        {
            CreatedRoom?.Invoke();
        }

        JoinedRoom?.Invoke();
        // An empty level means none has been loaded; otherwise a late joiner learns of it through
        // the same event as players already inside.
        if (room.Level.Length > 0)
        {
            LevelLoadRequested?.Invoke(room.Level);
        }
    }

    private void OnLeftRoom()
    {
        // Also ignores the answer to the leave sent by LeaveUnreadableRoom.
        if (State != ClientState.Leaving)
        {
            return;
        }

        CurrentRoom = null;
        LocalPlayer = null;
        State = ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
    }

    /// <summary>
    /// Applies a partial update: keys missing from the changes stay as they are. For example, {a:
    /// 1, b: 2} with changes {a: null, c: 3} becomes {b: 2, c: 3}.
    /// </summary>
    private static void Merge(NetPropertyTable table, NetPropertyTable changes)
    {
        foreach ((var key, var value) in changes)
        {
            if (value is null)
            {
                table.Remove(key);
            }
            else
            {
                table[key] = value;
            }
        }
    }
}

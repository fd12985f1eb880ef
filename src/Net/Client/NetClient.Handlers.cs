using Floodrun.Net.Protocol;

namespace Floodrun.Net.Client;

public sealed partial class NetClient
{
    private void Handle(ReadOnlySpan<byte> data)
    {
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
                case MessageType.LeftRoom: OnLeftRoom(); break;
                default:
                    if (CurrentRoom is { } room && State != ClientState.Leaving)
                    {
                        HandleRoomMessage(type, room, ref reader);
                    }

                    break;
            }
        }
        catch (ProtocolException e)
        {
            _log.Warning($"dropped a malformed {type} from the server: {e.Message}");
        }
    }

    private void HandleRoomMessage(MessageType type, NetRoom room, ref PacketReader reader)
    {
        switch (type)
        {
            case MessageType.PlayerJoined:
                // added before the event, which skips evaluating its argument when nobody listens
                var joined = room.Add(PlayerInfo.Read(ref reader), isLocal: false);
                PlayerEnteredRoom?.Invoke(joined);
                break;
            case MessageType.PlayerLeft:
                var actor = reader.ReadInt32();
                var inactive = reader.ReadBool();
                if (room.Remove(actor) is { } gone)
                {
                    gone.IsInactive = inactive;
                    PlayerLeftRoom?.Invoke(gone);
                }

                break;
            case MessageType.MasterChanged:
                room.MasterClientActor = reader.ReadInt32();
                if (room.MasterClient is { } master)
                {
                    MasterClientSwitched?.Invoke(master);
                }

                break;
            case MessageType.RoomPropertiesChanged:
                reader.ReadInt32();
                var roomChanges = reader.ReadTable();
                Merge(room.Properties, roomChanges);
                RoomPropertiesChanged?.Invoke(roomChanges);
                break;
            case MessageType.PlayerPropertiesChanged:
                reader.ReadInt32();
                var target = room.GetPlayer(reader.ReadInt32());
                var playerChanges = reader.ReadTable();
                if (target is not null)
                {
                    Merge(target.Properties, playerChanges);
                    PlayerPropertiesChanged?.Invoke(target, playerChanges);
                }

                break;
            case MessageType.RoomFlagsChanged:
                room.IsOpen = reader.ReadBool();
                room.IsVisible = reader.ReadBool();
                break;
            case MessageType.NicknameChanged:
                var renamed = room.GetPlayer(reader.ReadInt32());
                var nickname = reader.ReadString();
                if (renamed is not null)
                {
                    renamed.Nickname = nickname;
                }

                break;
            case MessageType.RemoteCallEvent:
                var caller = reader.ReadInt32();
                var viewId = reader.ReadInt32();
                var method = reader.ReadString(ProtocolConstants.MaxKeyBytes);
                var arguments = reader.ReadArguments();
                reader.EnsureEnd();
                var call = new RemoteCallMessage(caller, room.GetPlayer(caller), viewId, method, arguments);
                RemoteCallReceived?.Invoke(call);
                break;
            case MessageType.SpawnEvent:
                var owner = reader.ReadInt32();
                var spawn = new SpawnMessage(owner, room.GetPlayer(owner), reader.ReadString(), reader.ReadInt32(),
                    reader.ReadVector3(), reader.ReadQuaternion(), reader.ReadByte(), reader.ReadValue());
                reader.EnsureEnd();
                SpawnReceived?.Invoke(spawn);
                break;
            case MessageType.DestroyEvent:
                var destroyer = reader.ReadInt32();
                var destroyed = reader.ReadInt32();
                DestroyReceived?.Invoke(destroyer, destroyed);
                break;
            case MessageType.LevelEvent:
                reader.ReadInt32();
                room.Level = reader.ReadString();
                LevelLoadRequested?.Invoke(room.Level);
                break;
            case MessageType.StateEvent:
                var stateSender = reader.ReadInt32();
                var stateView = reader.ReadInt32();
                StateReceived?.Invoke(stateSender, stateView, reader.ReadToEnd());
                break;
            case MessageType.GroupEvent:
                var groupSender = reader.ReadInt32();
                var group = reader.ReadByte();
                GroupMessageReceived?.Invoke(groupSender, group, reader.ReadToEnd());
                break;
            default:
                throw new ProtocolException($"no message of type {(byte)type} goes to a client");
        }
    }

    private void OnWelcome(ref PacketReader reader)
    {
        var userId = reader.ReadString();
        var token = reader.ReadString();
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
        var operation = (MessageType)reader.ReadByte();
        var code = (ReturnCode)reader.ReadInt16();
        var message = reader.ReadString();
        var matchmaking = operation
            is MessageType.JoinRoom or MessageType.JoinRandom or MessageType.JoinRandomOrCreate or MessageType.CreateRoom;
        if (matchmaking)
        {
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
        var created = reader.ReadBool();
        var snapshot = RoomSnapshot.Read(ref reader);
        reader.EnsureEnd();
        var room = new NetRoom(snapshot);
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(snapshot.LocalActor);
        State = ClientState.InRoom;
        _viewIds.Clear();
        _nextViewId = 0;
        if (created)
        {
            CreatedRoom?.Invoke();
        }

        JoinedRoom?.Invoke();
        if (room.Level.Length > 0)
        {
            LevelLoadRequested?.Invoke(room.Level);
        }
    }

    private void OnLeftRoom()
    {
        if (State != ClientState.Leaving)
        {
            return;
        }

        CurrentRoom = null;
        LocalPlayer = null;
        State = ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
    }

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

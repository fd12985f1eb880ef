using System.Numerics;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Client;

public sealed partial class NetClient
{
    /// <summary>Joins any open, visible room with space; <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/>
    /// (<see cref="ReturnCode.NoMatchFound"/>) follows. False unless connected and outside a room.</summary>
    public bool JoinRandomRoom()
    {
        if (!BeginMatchmaking(MessageType.JoinRandom))
        {
            return false;
        }

        Send(new JoinRandomMessage());
        return true;
    }

    /// <summary>Joins any open, visible room with space, or creates a server-named one with
    /// <paramref name="options"/> if there is none, in one step on the server: players arriving together fill
    /// rooms instead of each making their own. <see cref="CreatedRoom"/> tells which happened.</summary>
    public bool JoinRandomOrCreateRoom(RoomOptions options)
    {
        if (!BeginMatchmaking(MessageType.JoinRandomOrCreate))
        {
            return false;
        }

        Send(new JoinRandomOrCreateMessage(options));
        return true;
    }

    /// <summary>Creates a room and joins it; <paramref name="name"/> null or "" lets the server name it.
    /// <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/>, or <see cref="CreateRoomFailed"/>, follow.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!BeginMatchmaking(MessageType.CreateRoom))
        {
            return false;
        }

        Send(new CreateRoomMessage(name ?? "", options ?? new RoomOptions()));
        return true;
    }

    /// <summary>Joins the room called <paramref name="name"/>; <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/>
    /// (missing, full, closed) follows.</summary>
    public bool JoinRoom(string name)
    {
        if (!BeginMatchmaking(MessageType.JoinRoom))
        {
            return false;
        }

        Send(new JoinRoomMessage(name));
        return true;
    }

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> follows. With <paramref name="becomeInactive"/> the
    /// server keeps this player's slot, objects and buffered calls in the room.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (State != ClientState.InRoom)
        {
            return false;
        }

        State = ClientState.Leaving;
        Send(new LeaveRoomMessage(becomeInactive));
        return true;
    }

    /// <summary>
    /// Asks the server to change a player's properties (null values remove keys). The change shows, on every
    /// client this one included, when the server announces it (<see cref="PlayerPropertiesChanged"/>).
    /// False when not in a room, when the actor is not in it, or when a client that is not the master client
    /// targets another player. The server also refuses master-only keys from anyone but the master client.
    /// </summary>
    public bool SetPlayerProperties(int actorNumber, NetPropertyTable properties)
    {
        if (State != ClientState.InRoom || CurrentRoom!.GetPlayer(actorNumber) is null
            || (actorNumber != LocalPlayer!.ActorNumber && !IsMasterClient))
        {
            return false;
        }

        Send(new SetPlayerPropertiesMessage(actorNumber, properties));
        return true;
    }

    /// <summary>Asks the server to change room properties; only the master client may. The change shows when the
    /// server announces it (<see cref="RoomPropertiesChanged"/>).</summary>
    public bool SetRoomProperties(NetPropertyTable properties)
    {
        if (!InRoomAsMaster())
        {
            return false;
        }

        Send(new SetRoomPropertiesMessage(properties));
        return true;
    }

    /// <summary>Opens or closes the current room to joins; master client only.</summary>
    public bool SetRoomOpen(bool open) => InRoomAsMaster() && Send(new SetRoomOpenMessage(open));

    /// <summary>Shows or hides the current room from join random; master client only.</summary>
    public bool SetRoomVisible(bool visible) => InRoomAsMaster() && Send(new SetRoomVisibleMessage(visible));

    /// <summary>
    /// Sends a remote call on view <paramref name="viewId"/>. The server relays it with this client stamped as
    /// sender; with <see cref="RpcTarget.All"/> it also comes back to this client. Arguments are the types of
    /// <see cref="NetValueKind"/>; others throw <see cref="ArgumentException"/>.
    /// </summary>
    public bool SendRemoteCall(int viewId, string method, RpcTarget target, params object?[] arguments)
    {
        if (State != ClientState.InRoom)
        {
            return false;
        }

        _out.Write(new RemoteCallMessage(target, viewId, method, arguments));
        return SendChecked(Delivery.Reliable);
    }

    /// <summary>
    /// Tells the room that this client spawned <paramref name="template"/> as view <paramref name="viewId"/>
    /// (from <see cref="AllocateViewId"/>). The server checks the id and the name and replays the spawn to players
    /// who join later, until the object is destroyed. This client creates its own copy itself.
    /// </summary>
    public bool SendSpawn(
        string template, int viewId, Vector3 position, Quaternion rotation, byte group = 0, object? data = null)
    {
        if (State != ClientState.InRoom || !ContentNames.IsValidContentName(template))
        {
            return false;
        }

        _out.Write(new SpawnMessage(template, viewId, position, rotation, group, data));
        return SendChecked(Delivery.Reliable);
    }

    /// <summary>Tells the room to destroy view <paramref name="viewId"/> (the owner's or, for anyone's, the master
    /// client's right); its buffered calls go with it. This client removes its own copy itself.</summary>
    public bool SendDestroy(int viewId)
    {
        if (State != ClientState.InRoom)
        {
            return false;
        }

        _viewIds.Remove(viewId);
        Send(new DestroyMessage(viewId));
        return true;
    }

    /// <summary>Tells the room that the master client loads <paramref name="level"/> (a plain content name);
    /// every other client gets <see cref="LevelLoadRequested"/>, and so do later joiners.</summary>
    public bool LoadLevel(string level)
    {
        if (!InRoomAsMaster() || !ContentNames.IsValidContentName(level))
        {
            return false;
        }

        CurrentRoom!.Level = level;
        Send(new LoadLevelMessage(level));
        return true;
    }

    /// <summary>Stops and starts listening to interest groups (1 … 255; group 0 always reaches everyone).
    /// Joining a room starts with no groups.</summary>
    public bool ChangeInterestGroups(ReadOnlySpan<byte> leave, ReadOnlySpan<byte> join)
    {
        if (State != ClientState.InRoom || leave.Length > 255 || join.Length > 255)
        {
            return false;
        }

        _out.Write(new ChangeGroupsMessage(leave, join));
        SendOut(Delivery.Reliable);
        return true;
    }

    /// <summary>Sends <paramref name="payload"/> to the other players listening to <paramref name="group"/>.</summary>
    public bool SendGroupMessage(byte group, ReadOnlySpan<byte> payload, Delivery delivery)
    {
        if (State != ClientState.InRoom)
        {
            return false;
        }

        _out.Write(new GroupMessage(group, payload));
        return SendChecked(delivery);
    }

    /// <summary>Sends unreliable state of an owned view (e.g. its transform) to the other players.
    /// At most <see cref="ProtocolConstants.MaxUnreliableMessageBytes"/> − <see cref="StateMessage.Overhead"/>
    /// bytes of payload.</summary>
    public bool SendState(int viewId, ReadOnlySpan<byte> payload)
    {
        if (State != ClientState.InRoom)
        {
            return false;
        }

        _out.Write(new StateMessage(viewId, payload));
        return SendChecked(Delivery.Unreliable);
    }

    /// <summary>
    /// A free view id in this player's range (actor × 1000 + 1 … 999) for a networked spawn; throws
    /// <see cref="InvalidOperationException"/> outside a room or when all 999 are in use.
    /// </summary>
    public int AllocateViewId()
    {
        if (LocalPlayer is null)
        {
            throw new InvalidOperationException("view ids are handed out only inside a room");
        }

        var first = LocalPlayer.ActorNumber * ProtocolConstants.ViewIdsPerActor;
        for (var tries = 0; tries < ProtocolConstants.ViewIdsPerActor - 1; tries++)
        {
            _nextViewId = (_nextViewId % (ProtocolConstants.ViewIdsPerActor - 1)) + 1;
            if (_viewIds.Add(first + _nextViewId))
            {
                return first + _nextViewId;
            }
        }

        throw new InvalidOperationException("all 999 view ids of this player are in use");
    }

    /// <summary>Gives back a view id from <see cref="AllocateViewId"/> (done by <see cref="SendDestroy"/>
    /// too).</summary>
    public void ReleaseViewId(int viewId) => _viewIds.Remove(viewId);

    private bool BeginMatchmaking(MessageType operation)
    {
        if (State != ClientState.ConnectedToMaster)
        {
            return false;
        }

        _joining = operation;
        State = ClientState.Joining;
        return true;
    }

    private bool InRoomAsMaster() => State == ClientState.InRoom && IsMasterClient;

    private bool SendChecked(Delivery delivery)
    {
        var limit = delivery == Delivery.Reliable
            ? ProtocolConstants.MaxMessageBytes
            : ProtocolConstants.MaxUnreliableMessageBytes;
        if (_out.Length > limit)
        {
            _log.Warning($"not sent: a message of {_out.Length} bytes is over the limit of {limit}");
            return false;
        }

        SendOut(delivery);
        return true;
    }
}

namespace Floodrun.Net.Protocol;

/// <summary>
/// The message table: the first byte of every packet. Values below 64 go from client to server,
/// 64 and up from server to client. Each has one message type in <c>Protocol/Messages</c> that writes and
/// reads its body; <c>MessageTable</c> lists them all.
/// </summary>
public enum MessageType : byte
{
    /// <summary>The first message of every connection.</summary>
    Hello = 1,

    /// <summary>Join any open, visible room with space.</summary>
    JoinRandom = 2,

    /// <summary>Create a room and join it.</summary>
    CreateRoom = 3,

    /// <summary>Join a room by name.</summary>
    JoinRoom = 4,

    /// <summary>Leave the current room.</summary>
    LeaveRoom = 5,

    /// <summary>Change a player's properties.</summary>
    SetPlayerProperties = 6,

    /// <summary>Change the room's properties.</summary>
    SetRoomProperties = 7,

    /// <summary>Open or close the room.</summary>
    SetRoomOpen = 8,

    /// <summary>Show or hide the room.</summary>
    SetRoomVisible = 9,

    /// <summary>Change the nickname.</summary>
    SetNickname = 10,

    /// <summary>A remote call to relay.</summary>
    RemoteCall = 11,

    /// <summary>A networked spawn to relay.</summary>
    Spawn = 12,

    /// <summary>Destroy a networked object.</summary>
    Destroy = 13,

    /// <summary>The master client loads a level.</summary>
    LoadLevel = 14,

    /// <summary>Leave and join interest groups.</summary>
    ChangeGroups = 15,

    /// <summary>Bytes for an interest group.</summary>
    GroupMessage = 16,

    /// <summary>Unreliable state of a view.</summary>
    State = 17,

    /// <summary>Keeps an idle connection alive.</summary>
    KeepAlive = 18,

    /// <summary>Join a matching room or create one, in one step.</summary>
    JoinRandomOrCreate = 19,

    /// <summary>The hello was accepted.</summary>
    Welcome = 64,

    /// <summary>An operation was refused.</summary>
    OperationFailed = 65,

    /// <summary>In a room now, with its snapshot.</summary>
    JoinedRoom = 66,

    /// <summary>A player joined.</summary>
    PlayerJoined = 67,

    /// <summary>A player left.</summary>
    PlayerLeft = 68,

    /// <summary>A new master client.</summary>
    MasterChanged = 69,

    /// <summary>Room properties changed.</summary>
    RoomPropertiesChanged = 70,

    /// <summary>Player properties changed.</summary>
    PlayerPropertiesChanged = 71,

    /// <summary>The room's open and visible flags.</summary>
    RoomFlagsChanged = 72,

    /// <summary>The leave is done.</summary>
    LeftRoom = 73,

    /// <summary>A relayed remote call.</summary>
    RemoteCallEvent = 74,

    /// <summary>A relayed spawn.</summary>
    SpawnEvent = 75,

    /// <summary>A relayed destroy.</summary>
    DestroyEvent = 76,

    /// <summary>A relayed level load.</summary>
    LevelEvent = 77,

    /// <summary>A relayed group message.</summary>
    GroupEvent = 78,

    /// <summary>Relayed state.</summary>
    StateEvent = 79,

    /// <summary>A player's new nickname.</summary>
    NicknameChanged = 80,

    /// <summary>Why the server closed the connection (close data only).</summary>
    Closed = 81,
}

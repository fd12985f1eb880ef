namespace Floodrun.Net.Protocol;

/// <summary>
/// The message table: the first byte of every packet. Values below 64 go from client to server,
/// 64 and up from server to client. Layouts (after the type byte) are listed in docs/protocol.md.
/// </summary>
public enum MessageType : byte
{
    /// <summary>u16 protocol version, string app id, string app version, string user id, string nickname.</summary>
    Hello = 1,

    /// <summary>Nothing: join any open, visible room with space.</summary>
    JoinRandom = 2,

    /// <summary>string name ("" = let the server name it), room options.</summary>
    CreateRoom = 3,

    /// <summary>string name.</summary>
    JoinRoom = 4,

    /// <summary>bool become inactive.</summary>
    LeaveRoom = 5,

    /// <summary>i32 target actor, property table (a null value removes the key).</summary>
    SetPlayerProperties = 6,

    /// <summary>property table (a null value removes the key).</summary>
    SetRoomProperties = 7,

    /// <summary>bool open.</summary>
    SetRoomOpen = 8,

    /// <summary>bool visible.</summary>
    SetRoomVisible = 9,

    /// <summary>string nickname.</summary>
    SetNickname = 10,

    /// <summary>u8 target, i32 view id, string method, value array of arguments.</summary>
    RemoteCall = 11,

    /// <summary>string template, i32 view id, vector3 position, quaternion rotation, u8 group, value (spawn
    /// data).</summary>
    Spawn = 12,

    /// <summary>i32 view id.</summary>
    Destroy = 13,

    /// <summary>string level (scene) name.</summary>
    LoadLevel = 14,

    /// <summary>u8 count, groups to leave; u8 count, groups to join.</summary>
    ChangeGroups = 15,

    /// <summary>u8 group, payload bytes to the end of the packet.</summary>
    GroupMessage = 16,

    /// <summary>i32 view id, payload bytes to the end of the packet (sent unreliable).</summary>
    State = 17,

    /// <summary>Nothing: keeps an idle connection alive.</summary>
    KeepAlive = 18,

    /// <summary>room options: join a matching room or create one with these options, in one step.</summary>
    JoinRandomOrCreate = 19,

    /// <summary>string user id (as the server knows it), string token.</summary>
    Welcome = 64,

    /// <summary>u8 operation, i16 return code, string message.</summary>
    OperationFailed = 65,

    /// <summary>bool created, room snapshot.</summary>
    JoinedRoom = 66,

    /// <summary>player info.</summary>
    PlayerJoined = 67,

    /// <summary>i32 actor, bool inactive.</summary>
    PlayerLeft = 68,

    /// <summary>i32 new master actor.</summary>
    MasterChanged = 69,

    /// <summary>i32 sender actor, property table of the changed keys.</summary>
    RoomPropertiesChanged = 70,

    /// <summary>i32 sender actor, i32 target actor, property table of the changed keys.</summary>
    PlayerPropertiesChanged = 71,

    /// <summary>bool open, bool visible.</summary>
    RoomFlagsChanged = 72,

    /// <summary>Nothing: the leave is done.</summary>
    LeftRoom = 73,

    /// <summary>i32 sender actor, then the remote call as sent (view id, method, arguments).</summary>
    RemoteCallEvent = 74,

    /// <summary>i32 sender actor, then the spawn as sent.</summary>
    SpawnEvent = 75,

    /// <summary>i32 sender actor, i32 view id.</summary>
    DestroyEvent = 76,

    /// <summary>i32 sender actor, string level name.</summary>
    LevelEvent = 77,

    /// <summary>i32 sender actor, u8 group, payload.</summary>
    GroupEvent = 78,

    /// <summary>i32 sender actor, i32 view id, payload.</summary>
    StateEvent = 79,

    /// <summary>i32 actor, string nickname.</summary>
    NicknameChanged = 80,

    /// <summary>u8 reason code, string message: why the server closed the connection (disconnect data).</summary>
    Closed = 81,
}

namespace Floodrun.Net.Protocol;

/// <summary>Why the server refused an operation or a connection. Sent as an i16.</summary>
public enum ReturnCode : short
{
    /// <summary>Done.</summary>
    Ok = 0,

    /// <summary>Join random found no open, visible room with space.</summary>
    NoMatchFound = 1,

    /// <summary>Join by name: no room has that name.</summary>
    RoomMissing = 2,

    /// <summary>Join by name: the room holds its maximum of players.</summary>
    RoomFull = 3,

    /// <summary>Join by name: the room is closed.</summary>
    RoomClosed = 4,

    /// <summary>Create: a room with that name exists.</summary>
    RoomNameTaken = 5,

    /// <summary>A name (room, scene, template) or an option is out of bounds.</summary>
    InvalidArgument = 6,

    /// <summary>The sender may not do this (not the master client, not the owner).</summary>
    NotAllowed = 7,

    /// <summary>The operation needs the peer outside a room.</summary>
    AlreadyInRoom = 8,

    /// <summary>The operation needs the peer in a room.</summary>
    NotInRoom = 9,

    /// <summary>Too many failed attempts lately; try again later.</summary>
    Throttled = 10,

    /// <summary>The connection has not finished its hello.</summary>
    NotReady = 11,

    /// <summary>Connect: the app id is not this server's.</summary>
    WrongAppId = 20,

    /// <summary>Connect: the app version is not this server's.</summary>
    WrongAppVersion = 21,

    /// <summary>Connect: the protocol version is not this server's.</summary>
    WrongProtocolVersion = 22,

    /// <summary>Closed: the peer broke the limits (size, rate, malformed packets).</summary>
    LimitsExceeded = 23,

    /// <summary>Closed: the peer sent nothing for too long.</summary>
    IdleTimeout = 24,

    /// <summary>Closed: the server is shutting down.</summary>
    ServerShutdown = 25,

    /// <summary>Connect: the hello was missing or malformed.</summary>
    BadHello = 26,

    /// <summary>The same player connected again elsewhere; this older connection ends.</summary>
    Replaced = 27,
}

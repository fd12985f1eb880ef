namespace Floodrun.Chat.Protocol;

/// <summary>
/// The chat service's message table: the first byte of every packet. Values below 64 go from client to server,
/// 64 and up from server to client. Layouts (after the type byte) are in docs/protocol.md.
/// </summary>
public enum ChatMessageType : byte
{
    /// <summary>u16 protocol version, string app id, string app version, string user id, string token.</summary>
    Connect = 1,

    /// <summary>string channel, i64 last message id, i32 history count.</summary>
    Subscribe = 2,

    /// <summary>u8 count, that many channel names.</summary>
    Unsubscribe = 3,

    /// <summary>string channel, string message.</summary>
    Publish = 4,

    /// <summary>Nothing: keeps an idle connection alive.</summary>
    KeepAlive = 5,

    /// <summary>string user id: the connect was accepted.</summary>
    Connected = 64,

    /// <summary>string channel: the subscribe was accepted.</summary>
    Subscribed = 65,

    /// <summary>u8 count, that many channel names.</summary>
    Unsubscribed = 66,

    /// <summary>string channel, u16 count, then per message: i64 id, string sender nickname, string message.</summary>
    Messages = 67,

    /// <summary>u8 operation, i16 return code, string message: an operation was refused.</summary>
    Refused = 68,

    /// <summary>i16 return code, string message: why the server closed the connection (disconnect data).</summary>
    Closed = 69,
}

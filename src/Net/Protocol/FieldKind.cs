namespace Floodrun.Net.Protocol;

/// <summary>How one field of a message is encoded; <see cref="MessageField.Describe"/> names it as
/// docs/protocol.md does.</summary>
public enum FieldKind
{
    /// <summary>One byte.</summary>
    UInt8,

    /// <summary>One byte, 0 or 1.</summary>
    Bool,

    /// <summary>Two bytes, signed.</summary>
    Int16,

    /// <summary>Two bytes, unsigned.</summary>
    UInt16,

    /// <summary>Four bytes, signed.</summary>
    Int32,

    /// <summary>u16 byte count, then UTF-8.</summary>
    String,

    /// <summary>Three floats.</summary>
    Vector3,

    /// <summary>Four floats X Y Z W.</summary>
    Quaternion,

    /// <summary>One tagged value.</summary>
    Value,

    /// <summary>A property table.</summary>
    Table,

    /// <summary>An array of tagged values.</summary>
    Arguments,

    /// <summary>u8 count, then that many bytes.</summary>
    ByteList,

    /// <summary>Bytes to the end of the packet, relayed unread.</summary>
    Payload,

    /// <summary>u8 max players, bool open, bool visible, table.</summary>
    RoomOptions,

    /// <summary>i32 actor, string nickname, string user id, bool inactive, table.</summary>
    PlayerInfo,

    /// <summary>A room as a joiner first sees it.</summary>
    RoomSnapshot,
}

namespace Floodrun.Net.Protocol;

/// <summary>One field of a message layout.</summary>
/// <param name="Kind">How it is encoded.</param>
/// <param name="Name">What it means, in a few words; "" when the kind says it all.</param>
public readonly record struct MessageField(FieldKind Kind, string Name)
{
    /// <summary>The field as docs/protocol.md lists it, e.g. "i32 view id"; a field whose kind says it all has
    /// no name.</summary>
    public string Describe() => Name.Length == 0 ? KindName(Kind) : $"{KindName(Kind)} {Name}";

    private static string KindName(FieldKind kind) => kind switch
    {
        FieldKind.UInt8 => "u8",
        FieldKind.Bool => "bool",
        FieldKind.Int16 => "i16",
        FieldKind.UInt16 => "u16",
        FieldKind.Int32 => "i32",
        FieldKind.String => "string",
        FieldKind.Vector3 => "vector3",
        FieldKind.Quaternion => "quaternion",
        FieldKind.Value => "value",
        FieldKind.Table => "table",
        FieldKind.Arguments => "arguments",
        FieldKind.ByteList => "u8-counted",
        FieldKind.Payload => "payload to the end",
        FieldKind.RoomOptions => "room options",
        FieldKind.PlayerInfo => "player info",
        FieldKind.RoomSnapshot => "room snapshot",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}

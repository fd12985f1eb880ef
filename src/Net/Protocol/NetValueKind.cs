namespace Floodrun.Net.Protocol;

/// <summary>
/// The tag byte in front of every value. Arrays carry the element kind and then untagged elements,
/// so an <c>int[]</c> comes back as an <c>int[]</c>; <see cref="Any"/> elements are each tagged and
/// come back as <c>object?[]</c>.
/// </summary>
public enum NetValueKind : byte
{
    /// <summary>No value (null).</summary>
    Null = 0,

    /// <summary><see cref="int"/>, 4 bytes little-endian.</summary>
    Int = 1,

    /// <summary><see cref="byte"/>, 1 byte.</summary>
    Byte = 2,

    /// <summary><see cref="float"/>, 4 bytes IEEE 754 little-endian.</summary>
    Float = 3,

    /// <summary><see cref="bool"/>, 1 byte 0 or 1.</summary>
    Bool = 4,

    /// <summary><see cref="string"/>: u16 byte count, UTF-8.</summary>
    String = 5,

    /// <summary><see cref="byte"/>[]: u16 count, bytes.</summary>
    Bytes = 6,

    /// <summary><see cref="System.Numerics.Vector2"/>: 2 floats.</summary>
    Vector2 = 7,

    /// <summary><see cref="System.Numerics.Vector3"/>: 3 floats.</summary>
    Vector3 = 8,

    /// <summary><see cref="System.Numerics.Quaternion"/>: 4 floats, X Y Z W.</summary>
    Quaternion = 9,

    /// <summary><see cref="NetColor"/>: 4 floats, R G B A.</summary>
    Color = 10,

    /// <summary><see cref="NetPropertyTable"/>: u16 count, then key string and tagged value pairs.</summary>
    Table = 11,

    /// <summary><see cref="NetPlayerRef"/>: i32 actor number.</summary>
    Player = 12,

    /// <summary>An array: u8 element kind, u16 count, elements.</summary>
    Array = 13,

    /// <summary>Element kind of arrays whose elements are each tagged (<c>object?[]</c>).</summary>
    Any = 14,
}

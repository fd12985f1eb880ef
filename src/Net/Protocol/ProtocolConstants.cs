namespace Floodrun.Net.Protocol;

/// <summary>
/// Wire version and the limits every message is checked against. Both ends read these from here;
/// docs/protocol.md lists them with the message table.
/// </summary>
public static class ProtocolConstants
{
    /// <summary>Sent in the hello message; a server refuses any other version.</summary>
    public const ushort Version = 2;

    /// <summary>Largest message a peer may send, in bytes (type byte included). Larger ones are dropped.</summary>
    public const int MaxMessageBytes = 8192;

    /// <summary>Largest unreliable message (state, unreliable group traffic) a peer may send, in bytes:
    /// one datagram with room for the 4-byte sender stamp the server adds.</summary>
    public const int MaxUnreliableMessageBytes = 1000;

    /// <summary>Longest string value, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 2048;

    /// <summary>Longest property key, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 64;

    /// <summary>Longest room name, in characters.</summary>
    public const int MaxRoomNameLength = 64;

    /// <summary>Longest nickname, in characters; longer ones are cut.</summary>
    public const int MaxNicknameLength = 32;

    /// <summary>Longest user id, app id or app version, in characters.</summary>
    public const int MaxIdLength = 64;

    /// <summary>Longest content name (scene or template), in characters.</summary>
    public const int MaxContentNameLength = 64;

    /// <summary>Most entries in one property table.</summary>
    public const int MaxTableEntries = 128;

    /// <summary>Most elements in one array value.</summary>
    public const int MaxArrayLength = 1024;

    /// <summary>Deepest nesting of tables and arrays inside one value.</summary>
    public const int MaxValueDepth = 8;

    /// <summary>Most players a room may be created for.</summary>
    public const int MaxPlayersPerRoom = 64;

    /// <summary>
    /// View IDs per actor: actor a owns view IDs a × 1000 + 1 … a × 1000 + 999. IDs below this value
    /// belong to scene objects, which every client creates itself from scene data.
    /// </summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>Interest groups are 0 … 255; group 0 reaches every player in the room.</summary>
    public const int InterestGroupCount = 256;

    /// <summary>Length of the per-player token the server issues at connect, in characters (hex).</summary>
    public const int TokenLength = 32;
}

namespace Floodrun.Chat.Protocol;

/// <summary>Wire version and the limits both ends check; docs/protocol.md lists them with the message table.</summary>
public static class ChatConstants
{
    /// <summary>Sent in the connect message; a server refuses any other version.</summary>
    public const ushort Version = 1;

    /// <summary>Largest packet a peer may send, in bytes.</summary>
    public const int MaxPacketBytes = 2048;

    /// <summary>Longest id, version, user id or token, in UTF-8 bytes.</summary>
    public const int MaxIdBytes = 256;

    /// <summary>Longest channel name, in UTF-8 bytes (a room name fits).</summary>
    public const int MaxChannelBytes = 256;

    /// <summary>Longest message on the wire, in UTF-8 bytes.</summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>Longest sender nickname on the wire, in UTF-8 bytes.</summary>
    public const int MaxSenderBytes = 256;

    /// <summary>Most messages in one batch.</summary>
    public const int MaxBatch = 100;

    /// <summary>Most channels named in one unsubscribe.</summary>
    public const int MaxChannelsPerMessage = 16;
}

namespace Floodrun.Net.Protocol;

/// <summary>The first message of every connection: u16 protocol version, string app id, string app version,
/// string user id ("" lets the server pick one), string nickname.</summary>
public sealed record HelloMessage(ushort ProtocolVersion, string AppId, string AppVersion, string UserId, string Nickname)
{
    /// <summary>Writes the whole packet, type byte included.</summary>
    public void Write(PacketWriter writer)
    {
        writer.Begin(MessageType.Hello);
        writer.WriteUInt16(ProtocolVersion);
        writer.WriteString(AppId, ProtocolConstants.MaxIdLength * 4);
        writer.WriteString(AppVersion, ProtocolConstants.MaxIdLength * 4);
        writer.WriteString(UserId, ProtocolConstants.MaxIdLength * 4);
        writer.WriteString(Nickname);
    }

    /// <summary>Reads the body (after the type byte).</summary>
    public static HelloMessage Read(ref PacketReader reader) => new(
        reader.ReadUInt16(),
        reader.ReadString(ProtocolConstants.MaxIdLength * 4),
        reader.ReadString(ProtocolConstants.MaxIdLength * 4),
        reader.ReadString(ProtocolConstants.MaxIdLength * 4),
        reader.ReadString());
}

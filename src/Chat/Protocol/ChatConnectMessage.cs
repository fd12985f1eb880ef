using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The first message of a chat connection: who this is, proven by the token the room service issued to
/// this player's live connection.</summary>
public sealed record ChatConnectMessage(ushort ProtocolVersion, string AppId, string AppVersion, string UserId, string Token)
{
    public void Write(PacketWriter writer)
    {
        ChatPacket.Begin(writer, ChatMessageType.Connect);
        writer.WriteUInt16(ProtocolVersion);
        writer.WriteString(AppId, ChatConstants.MaxIdBytes);
        writer.WriteString(AppVersion, ChatConstants.MaxIdBytes);
        writer.WriteString(UserId, ChatConstants.MaxIdBytes);
        writer.WriteString(Token, ChatConstants.MaxIdBytes);
    }

    /// <summary>Reads the body (after the type byte).</summary>
    public static ChatConnectMessage Read(ref PacketReader reader)
    {
        var message = new ChatConnectMessage(
            reader.ReadUInt16(),
            reader.ReadString(ChatConstants.MaxIdBytes),
            reader.ReadString(ChatConstants.MaxIdBytes),
            reader.ReadString(ChatConstants.MaxIdBytes),
            reader.ReadString(ChatConstants.MaxIdBytes));
        reader.EnsureEnd();
        return message;
    }
}

/*
 * Encodes the client's protocol version and four identity strings in a fixed order. ReadBody only
 * decodes them; comparing the version or checking the token is left to the code that receives the
 * record.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The first message of a chat connection: who this is, proven by the token the room service issued to
/// this player's live connection.</summary>
public sealed record ChatConnectMessage(ushort ProtocolVersion, string AppId, string AppVersion, string UserId, string Token)
    : IChatMessage<ChatConnectMessage>
{
    public static ChatMessageType Type => ChatMessageType.Connect;

    public static IReadOnlyList<string> Layout { get; } = ["u16 protocol version", "string app id", "string app version", "string user id", "string token"];

    public void WriteBody(PacketWriter writer)
    {
        writer.WriteUInt16(ProtocolVersion);
        // The four strings have the same type and limit, so swapping two here without doing so in
        // ReadBody would still decode, but into the wrong properties. At 256 bytes each they total
        // 1024, within MaxPacketBytes.
        writer.WriteString(AppId, ChatConstants.MaxIdBytes);
        writer.WriteString(AppVersion, ChatConstants.MaxIdBytes);
        writer.WriteString(UserId, ChatConstants.MaxIdBytes);
        writer.WriteString(Token, ChatConstants.MaxIdBytes);
    }

    public static ChatConnectMessage ReadBody(scoped ref PacketReader reader) =>
        new ChatConnectMessage(
            reader.ReadUInt16(),
            reader.ReadString(ChatConstants.MaxIdBytes),
            reader.ReadString(ChatConstants.MaxIdBytes),
            reader.ReadString(ChatConstants.MaxIdBytes),
            reader.ReadString(ChatConstants.MaxIdBytes));
}

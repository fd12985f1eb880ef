/*
 * Encodes which operation failed, the return code and a text. The refusal names the operation's
 * type only, not the channel or request it concerned.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>An operation was refused: which one, why (a room-service return code) and a message fit to log.</summary>
public sealed record ChatRefusedMessage(ChatMessageType Operation, ReturnCode Code, string Message)
    : IChatMessage<ChatRefusedMessage>
{
    public static ChatMessageType Type => ChatMessageType.Refused;

    public static IReadOnlyList<string> Layout { get; } = ["u8 operation", "i16 return code", "string message"];

    public void WriteBody(PacketWriter writer)
    {
        writer.WriteByte((byte)Operation);
        writer.WriteInt16((short)Code);
        writer.WriteString(Message, ChatConstants.MaxMessageBytes);
    }

    /// <summary>
    /// The enum casts accept any number, so Operation and Code can hold values that have no named
    /// member.
    /// </summary>
    public static ChatRefusedMessage ReadBody(scoped ref PacketReader reader) =>
        new ChatRefusedMessage((ChatMessageType)reader.ReadByte(), (ReturnCode)reader.ReadInt16(),
            reader.ReadString(ChatConstants.MaxMessageBytes));
}

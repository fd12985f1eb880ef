using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>An operation was refused: which one, why (a room-service return code) and a message fit to log.</summary>
public sealed record ChatRefusedMessage(ChatMessageType Operation, ReturnCode Code, string Message)
{
    public void Write(PacketWriter writer)
    {
        ChatPacket.Begin(writer, ChatMessageType.Refused);
        writer.WriteByte((byte)Operation);
        writer.WriteInt16((short)Code);
        writer.WriteString(Message, ChatConstants.MaxMessageBytes);
    }

    public static ChatRefusedMessage Read(ref PacketReader reader)
    {
        var message = new ChatRefusedMessage((ChatMessageType)reader.ReadByte(), (ReturnCode)reader.ReadInt16(),
            reader.ReadString(ChatConstants.MaxMessageBytes));
        reader.EnsureEnd();
        return message;
    }
}

using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Why the server closed the connection; sent as the disconnect data (at most 256 bytes).</summary>
public sealed record ChatClosedMessage(ReturnCode Code, string Message)
{
    private const int MaxCloseMessageBytes = 200;

    public void Write(PacketWriter writer)
    {
        ChatPacket.Begin(writer, ChatMessageType.Closed);
        writer.WriteInt16((short)Code);
        var text = Message;
        while (System.Text.Encoding.UTF8.GetByteCount(text) > MaxCloseMessageBytes)
        {
            text = text[..^1];
        }

        writer.WriteString(text, MaxCloseMessageBytes);
    }

    public static ChatClosedMessage Read(ref PacketReader reader)
    {
        var message = new ChatClosedMessage((ReturnCode)reader.ReadInt16(), reader.ReadString(MaxCloseMessageBytes));
        reader.EnsureEnd();
        return message;
    }
}

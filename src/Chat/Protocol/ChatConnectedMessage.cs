using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The connect was accepted for this user id.</summary>
public sealed record ChatConnectedMessage(string UserId)
{
    public void Write(PacketWriter writer)
    {
        ChatPacket.Begin(writer, ChatMessageType.Connected);
        writer.WriteString(UserId, ChatConstants.MaxIdBytes);
    }

    public static ChatConnectedMessage Read(ref PacketReader reader)
    {
        var message = new ChatConnectedMessage(reader.ReadString(ChatConstants.MaxIdBytes));
        reader.EnsureEnd();
        return message;
    }
}

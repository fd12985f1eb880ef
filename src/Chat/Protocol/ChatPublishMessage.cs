using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>One message for a channel the sender is subscribed to.</summary>
public sealed record ChatPublishMessage(string Channel, string Message)
{
    public void Write(PacketWriter writer)
    {
        ChatPacket.Begin(writer, ChatMessageType.Publish);
        writer.WriteString(Channel, ChatConstants.MaxChannelBytes);
        writer.WriteString(Message, ChatConstants.MaxMessageBytes);
    }

    public static ChatPublishMessage Read(ref PacketReader reader)
    {
        var message = new ChatPublishMessage(
            reader.ReadString(ChatConstants.MaxChannelBytes), reader.ReadString(ChatConstants.MaxMessageBytes));
        reader.EnsureEnd();
        return message;
    }
}

using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The subscribe was accepted; any history follows as a batch.</summary>
public sealed record ChatSubscribedMessage(string Channel)
{
    public void Write(PacketWriter writer)
    {
        ChatPacket.Begin(writer, ChatMessageType.Subscribed);
        writer.WriteString(Channel, ChatConstants.MaxChannelBytes);
    }

    public static ChatSubscribedMessage Read(ref PacketReader reader)
    {
        var message = new ChatSubscribedMessage(reader.ReadString(ChatConstants.MaxChannelBytes));
        reader.EnsureEnd();
        return message;
    }
}

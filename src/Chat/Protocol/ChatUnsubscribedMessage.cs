using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The server's answer to an unsubscribe: the channels this connection has left.</summary>
public sealed record ChatUnsubscribedMessage(IReadOnlyList<string> Channels)
{
    public void Write(PacketWriter writer)
    {
        ChatPacket.Begin(writer, ChatMessageType.Unsubscribed);
        ChatChannelList.Write(writer, Channels);
    }

    public static ChatUnsubscribedMessage Read(ref PacketReader reader) => new(ChatChannelList.Read(ref reader));
}

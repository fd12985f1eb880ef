using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Leaves channels.</summary>
public sealed record ChatUnsubscribeMessage(IReadOnlyList<string> Channels)
{
    public void Write(PacketWriter writer)
    {
        ChatPacket.Begin(writer, ChatMessageType.Unsubscribe);
        ChatChannelList.Write(writer, Channels);
    }

    public static ChatUnsubscribeMessage Read(ref PacketReader reader) => new(ChatChannelList.Read(ref reader));
}

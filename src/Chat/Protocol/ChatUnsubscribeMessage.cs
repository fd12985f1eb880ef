/*
 * Hands its whole body to ChatChannelList, which writes the count and the names and enforces the
 * limit of 16 per message in both directions.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Leaves channels.</summary>
public sealed record ChatUnsubscribeMessage(IReadOnlyList<string> Channels) : IChatMessage<ChatUnsubscribeMessage>
{
    public static ChatMessageType Type => ChatMessageType.Unsubscribe;

    public static IReadOnlyList<string> Layout { get; } = ["u8 count", "strings channels"];

    public void WriteBody(PacketWriter writer)
    {
        ChatChannelList.Write(writer, Channels);
    }

    public static ChatUnsubscribeMessage ReadBody(scoped ref PacketReader reader) => new(ChatChannelList.Read(ref reader));
}

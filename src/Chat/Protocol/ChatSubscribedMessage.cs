/*
 * Encodes the channel name as the whole body. There is no request number, so the name is what ties
 * this answer to the subscribe that caused it.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The subscribe was accepted; any history follows as a batch.</summary>
public sealed record ChatSubscribedMessage(string Channel) : IChatMessage<ChatSubscribedMessage>
{
    public static ChatMessageType Type => ChatMessageType.Subscribed;

    public static IReadOnlyList<string> Layout { get; } = ["string channel"];

    public void WriteBody(PacketWriter writer)
    {
        writer.WriteString(Channel, ChatConstants.MaxChannelBytes);
    }

    public static ChatSubscribedMessage ReadBody(scoped ref PacketReader reader) =>
        new ChatSubscribedMessage(reader.ReadString(ChatConstants.MaxChannelBytes));
}

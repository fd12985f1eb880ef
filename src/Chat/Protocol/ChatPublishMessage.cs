/*
 * Encodes a channel name and a text going from client to server. No sender travels with it; the
 * nickname appears only in the ChatEntry that the server sends out.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>One message for a channel the sender is subscribed to.</summary>
public sealed record ChatPublishMessage(string Channel, string Message) : IChatMessage<ChatPublishMessage>
{
    public static ChatMessageType Type => ChatMessageType.Publish;

    public static IReadOnlyList<string> Layout { get; } = ["string channel", "string message"];

    public void WriteBody(PacketWriter writer)
    {
        // Both strings at their limits come to 1280 bytes, which fits in MaxPacketBytes.
        writer.WriteString(Channel, ChatConstants.MaxChannelBytes);
        writer.WriteString(Message, ChatConstants.MaxMessageBytes);
    }

    public static ChatPublishMessage ReadBody(scoped ref PacketReader reader) =>
        new ChatPublishMessage(
            reader.ReadString(ChatConstants.MaxChannelBytes), reader.ReadString(ChatConstants.MaxMessageBytes));
}

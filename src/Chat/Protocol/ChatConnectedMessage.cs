/*
 * Encodes the accepted user id as the whole body, under the same MaxIdBytes limit that
 * ChatConnectMessage puts on the id it sends, so an id that fits there fits here.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The connect was accepted for this user id.</summary>
public sealed record ChatConnectedMessage(string UserId) : IChatMessage<ChatConnectedMessage>
{
    public static ChatMessageType Type => ChatMessageType.Connected;

    public static IReadOnlyList<string> Layout { get; } = ["string user id"];

    public void WriteBody(PacketWriter writer)
    {
        writer.WriteString(UserId, ChatConstants.MaxIdBytes);
    }

    public static ChatConnectedMessage ReadBody(scoped ref PacketReader reader) =>
        new ChatConnectedMessage(reader.ReadString(ChatConstants.MaxIdBytes));
}

using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Asks to join a channel. The history is the messages after <see cref="LastMessageId"/>, at most
/// <see cref="HistoryCount"/> of them (−1: no limit when a last id is given, none when it is 0).</summary>
public sealed record ChatSubscribeMessage(string Channel, long LastMessageId, int HistoryCount)
    : IChatMessage<ChatSubscribeMessage>
{
    public static ChatMessageType Type => ChatMessageType.Subscribe;

    public static IReadOnlyList<string> Layout { get; } = ["string channel", "i64 last message id", "i32 history count"];

    public void WriteBody(PacketWriter writer)
    {
        writer.WriteString(Channel, ChatConstants.MaxChannelBytes);
        writer.WriteInt64(LastMessageId);
        writer.WriteInt32(HistoryCount);
    }

    public static ChatSubscribeMessage ReadBody(scoped ref PacketReader reader) =>
        new ChatSubscribeMessage(
            reader.ReadString(ChatConstants.MaxChannelBytes), reader.ReadInt64(), reader.ReadInt32());
}

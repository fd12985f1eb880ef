/*
 * Has the same body as ChatUnsubscribeMessage through the shared ChatChannelList, so only the type
 * byte tells the two apart on the wire.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The server's answer to an unsubscribe: the channels this connection has left.</summary>
public sealed record ChatUnsubscribedMessage(IReadOnlyList<string> Channels) : IChatMessage<ChatUnsubscribedMessage>
{
    public static ChatMessageType Type => ChatMessageType.Unsubscribed;

    public static IReadOnlyList<string> Layout { get; } = ["u8 count", "strings channels"];

    public void WriteBody(PacketWriter writer)
    {
        ChatChannelList.Write(writer, Channels);
    }

    /// <summary>
    /// Read returns a new array, and record equality compares lists by reference, so two decoded
    /// copies are not equal.
    /// </summary>
    public static ChatUnsubscribedMessage ReadBody(scoped ref PacketReader reader) => new(ChatChannelList.Read(ref reader));
}

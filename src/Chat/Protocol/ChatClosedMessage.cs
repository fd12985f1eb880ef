/*
 * Encodes a return code and a reason, shortening the reason when writing so that a long one is
 * still sent rather than exceeding the limit.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Why the server closed the connection; sent as the disconnect data (at most 256 bytes).</summary>
public sealed record ChatClosedMessage(ReturnCode Code, string Message) : IChatMessage<ChatClosedMessage>
{
    /// <summary>
    /// With the type byte and the two-byte code this makes 203 bytes, leaving room under 256 for
    /// string framing.
    /// </summary>
    private const int MaxCloseMessageBytes = 200;

    public static ChatMessageType Type => ChatMessageType.Closed;

    public static IReadOnlyList<string> Layout { get; } = ["i16 return code", "string message"];

    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt16((short)Code);
        var text = Message;
        // The limit is in UTF-8 bytes, not characters, so the size is measured again after each
        // cut: 150 two-byte letters (300 bytes) end as 100.
        while (System.Text.Encoding.UTF8.GetByteCount(text) > MaxCloseMessageBytes)
        {
            text = text[..^1];
        }

        writer.WriteString(text, MaxCloseMessageBytes);
    }

    public static ChatClosedMessage ReadBody(scoped ref PacketReader reader) =>
        new ChatClosedMessage((ReturnCode)reader.ReadInt16(), reader.ReadString(MaxCloseMessageBytes));
}

/*
 * Carries a run of channel messages as a counted list, which ChatPacket.Write and ChatPacket.Read
 * frame with the type byte. WriteBody and ReadBody mirror each other field by field, so a change
 * to one needs the same change in the other. Both hold the count to ChatConstants.MaxBatch.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Messages of one channel, oldest first, each stamped by the server with its sender.</summary>
public sealed record ChatBatchMessage(string Channel, IReadOnlyList<ChatEntry> Entries) : IChatMessage<ChatBatchMessage>
{
    public static ChatMessageType Type => ChatMessageType.Messages;

    /// <summary>
    /// Feeds only the table that ChatMessageTable prints; the encoding itself is in WriteBody and
    /// ReadBody, so keep all three in step.
    /// </summary>
    public static IReadOnlyList<string> Layout { get; } = ["string channel", "u16 count", "per message: i64 id, string sender, string message"];

    public void WriteBody(PacketWriter writer)
    {
        // Also keeps the cast to ushort below lossless, as a passing count is at most 100.
        if (Entries.Count > ChatConstants.MaxBatch)
        {
            throw new ArgumentException($"{Entries.Count} messages are more than one batch holds", nameof(Entries));
        }

        writer.WriteString(Channel, ChatConstants.MaxChannelBytes);
        writer.WriteUInt16((ushort)Entries.Count);
        foreach (var entry in Entries)
        {
            writer.WriteInt64(entry.Id);
            writer.WriteString(entry.Sender, ChatConstants.MaxSenderBytes);
            writer.WriteString(entry.Message, ChatConstants.MaxMessageBytes);
        }
    }

    public static ChatBatchMessage ReadBody(scoped ref PacketReader reader)
    {
        var channel = reader.ReadString(ChatConstants.MaxChannelBytes);
        int count = reader.ReadUInt16();
        // Checked before the array is allocated, since a u16 can claim up to 65535 entries.
        if (count > ChatConstants.MaxBatch)
        {
            throw new ProtocolException($"a batch of {count} messages is over the limit of {ChatConstants.MaxBatch}");
        }

        var entries = new ChatEntry[count];
        for (var i = 0; i < count; i++)
        {
            // Arguments are evaluated left to right, which gives the wire order: id, sender,
            // message.
            entries[i] = new ChatEntry(reader.ReadInt64(), reader.ReadString(ChatConstants.MaxSenderBytes),
                reader.ReadString(ChatConstants.MaxMessageBytes));
        }

        return new ChatBatchMessage(channel, entries);
    }
}

/*
 * Encodes and decodes a channel name list for ChatUnsubscribeMessage and ChatUnsubscribedMessage,
 * so the two share one format and one limit.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>The u8-counted list of channel names that unsubscribe and unsubscribed carry.</summary>
internal static class ChatChannelList
{
    public static void Write(PacketWriter writer, IReadOnlyList<string> channels)
    {
        // Runs before the count is written; a list of 300 would otherwise wrap to 44 in the byte
        // cast.
        if (channels.Count > ChatConstants.MaxChannelsPerMessage)
        {
            throw new ArgumentException($"{channels.Count} channels are more than one message names", nameof(channels));
        }

        writer.WriteByte((byte)channels.Count);
        foreach (var channel in channels)
        {
            writer.WriteString(channel, ChatConstants.MaxChannelBytes);
        }
    }

    public static string[] Read(scoped ref PacketReader reader)
    {
        int count = reader.ReadByte();
        // A byte can claim up to 255 names, so the limit of 16 is applied before allocating. A
        // count of 0 passes and gives an empty array.
        if (count > ChatConstants.MaxChannelsPerMessage)
        {
            throw new ProtocolException($"{count} channels are more than one message may name");
        }

        var channels = new string[count];
        for (var i = 0; i < count; i++)
        {
            channels[i] = reader.ReadString(ChatConstants.MaxChannelBytes);
        }

        return channels;
    }
}

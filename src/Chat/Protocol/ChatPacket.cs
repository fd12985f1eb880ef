using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Starts chat packets in a <see cref="PacketWriter"/>: the room service's writer with this table's type
/// byte.</summary>
public static class ChatPacket
{
    /// <summary>Resets <paramref name="writer"/> and writes the type byte.</summary>
    public static PacketWriter Begin(PacketWriter writer, ChatMessageType type)
    {
        writer.Reset();
        writer.WriteByte((byte)type);
        return writer;
    }
}

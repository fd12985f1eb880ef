using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Chat packets in the room service's writer and reader: this table's type byte, then the body.</summary>
public static class ChatPacket
{
    /// <summary>Resets <paramref name="writer"/> and writes the whole packet.</summary>
    public static PacketWriter Write<T>(PacketWriter writer, T message)
        where T : IChatMessage<T>
    {
        writer.Reset();
        writer.WriteByte((byte)T.Type);
        message.WriteBody(writer);
        return writer;
    }

    /// <summary>Reads the body after the type byte; a packet with bytes left over is malformed too.</summary>
    public static T Read<T>(ref PacketReader reader)
        where T : IChatMessage<T>
    {
        var message = T.ReadBody(ref reader);
        reader.EnsureEnd();
        return message;
    }
}

using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Nothing but the type byte: tells the server an idle client is still there.</summary>
public sealed record ChatKeepAliveMessage
{
    public void Write(PacketWriter writer) => ChatPacket.Begin(writer, ChatMessageType.KeepAlive);

    public static ChatKeepAliveMessage Read(ref PacketReader reader)
    {
        reader.EnsureEnd();
        return new ChatKeepAliveMessage();
    }
}

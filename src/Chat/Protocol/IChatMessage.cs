using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>
/// One message of the chat table: its type byte and layout, and how it writes and reads its body. Client and
/// server use the same type. Send with <see cref="ChatPacket.Write{T}"/>, receive with
/// <see cref="ChatPacket.Read{T}"/>.
/// </summary>
public interface IChatMessage<TSelf>
    where TSelf : IChatMessage<TSelf>
{
    /// <summary>The first byte of the packet.</summary>
    static abstract ChatMessageType Type { get; }

    /// <summary>The body's fields in wire order, as docs/chat-protocol.md lists them.</summary>
    static abstract IReadOnlyList<string> Layout { get; }

    /// <summary>Reads the body (after the type byte); throws <see cref="ProtocolException"/> on bad data.</summary>
    static abstract TSelf ReadBody(scoped ref PacketReader reader);

    /// <summary>Writes the body (after the type byte).</summary>
    void WriteBody(PacketWriter writer);
}

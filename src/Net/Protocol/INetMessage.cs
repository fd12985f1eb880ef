namespace Floodrun.Net.Protocol;

/// <summary>
/// One message of the table: it knows its type byte and its layout, writes its body and reads it back. Both
/// ends use the same type, so a layout is written down once. Send with <see cref="PacketWriter.Write{T}"/>,
/// receive with <see cref="PacketReader.ReadMessage{T}"/>.
/// </summary>
/// <typeparam name="TSelf">The message type itself.</typeparam>
public interface INetMessage<TSelf>
    where TSelf : INetMessage<TSelf>, allows ref struct
{
    /// <summary>The first byte of the packet.</summary>
    static abstract MessageType Type { get; }

    /// <summary>The body's fields in wire order, as docs/protocol.md lists them.</summary>
    static abstract IReadOnlyList<MessageField> Layout { get; }

    /// <summary>Reads the body (after the type byte); throws <see cref="ProtocolException"/> on bad data.</summary>
    static abstract TSelf ReadBody(scoped ref PacketReader reader);

    /// <summary>Writes the body (after the type byte).</summary>
    void WriteBody(PacketWriter writer);
}

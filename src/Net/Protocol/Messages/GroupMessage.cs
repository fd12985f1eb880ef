namespace Floodrun.Net.Protocol.Messages;

/// <summary>Bytes for the other players listening to an interest group. A view into the packet: valid while it
/// is.</summary>
/// <param name="group">The interest group; 0 reaches everyone.</param>
/// <param name="payload">The bytes, relayed unread.</param>
public readonly ref struct GroupMessage(byte group, ReadOnlySpan<byte> payload) : INetMessage<GroupMessage>
{
    /// <summary>The interest group; 0 reaches everyone.</summary>
    public byte Group { get; } = group;

    /// <summary>The bytes, relayed unread.</summary>
    public ReadOnlySpan<byte> Payload { get; } = payload;

    /// <inheritdoc/>
    public static MessageType Type => MessageType.GroupMessage;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.UInt8, "group"), new(FieldKind.Payload, "")];

    /// <inheritdoc/>
    public static GroupMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadByte(), reader.ReadToEnd());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteByte(Group);
        writer.WriteRaw(Payload);
    }
}

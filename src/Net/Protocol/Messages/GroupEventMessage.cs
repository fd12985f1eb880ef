namespace Floodrun.Net.Protocol.Messages;

/// <summary>A relayed group message. A view into the packet: valid while it is.</summary>
/// <param name="sender">Who sent it, as the server knows it.</param>
/// <param name="group">The interest group.</param>
/// <param name="payload">The bytes as the sender sent them.</param>
public readonly ref struct GroupEventMessage(int sender, byte group, ReadOnlySpan<byte> payload)
    : INetMessage<GroupEventMessage>
{
    /// <summary>Who sent it, as the server knows it.</summary>
    public int Sender { get; } = sender;

    /// <summary>The interest group.</summary>
    public byte Group { get; } = group;

    /// <summary>The bytes as the sender sent them.</summary>
    public ReadOnlySpan<byte> Payload { get; } = payload;

    /// <inheritdoc/>
    public static MessageType Type => MessageType.GroupEvent;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.Int32, "sender"), .. GroupMessage.Layout];

    /// <summary>The relay of <paramref name="message"/> from <paramref name="sender"/>.</summary>
    public static GroupEventMessage Relay(int sender, GroupMessage message) =>
        new(sender, message.Group, message.Payload);

    /// <inheritdoc/>
    public static GroupEventMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadByte(), reader.ReadToEnd());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteByte(Group);
        writer.WriteRaw(Payload);
    }
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>Announces changed room properties.</summary>
/// <param name="Sender">Who changed them, as the server knows it.</param>
/// <param name="Changes">The changed keys; a null value was removed.</param>
public sealed record RoomPropertiesChangedMessage(int Sender, NetPropertyTable Changes)
    : INetMessage<RoomPropertiesChangedMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.RoomPropertiesChanged;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.Int32, "sender"),
        new(FieldKind.Table, "changed keys"),
    ];

    /// <inheritdoc/>
    public static RoomPropertiesChangedMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadTable());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteTable(Changes);
    }
}

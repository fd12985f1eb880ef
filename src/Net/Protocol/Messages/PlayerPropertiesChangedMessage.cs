namespace Floodrun.Net.Protocol.Messages;

/// <summary>Announces changed player properties.</summary>
/// <param name="Sender">Who changed them, as the server knows it.</param>
/// <param name="TargetActor">Whose properties changed.</param>
/// <param name="Changes">The changed keys; a null value was removed.</param>
public sealed record PlayerPropertiesChangedMessage(int Sender, int TargetActor, NetPropertyTable Changes)
    : INetMessage<PlayerPropertiesChangedMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.PlayerPropertiesChanged;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.Int32, "sender"),
        new(FieldKind.Int32, "target actor"),
        new(FieldKind.Table, "changed keys"),
    ];

    /// <inheritdoc/>
    public static PlayerPropertiesChangedMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadTable());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteInt32(TargetActor);
        writer.WriteTable(Changes);
    }
}

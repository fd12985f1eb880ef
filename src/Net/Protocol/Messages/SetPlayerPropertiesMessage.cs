namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to change a player's properties.</summary>
/// <param name="TargetActor">Whose properties change.</param>
/// <param name="Changes">The changes; a null value removes the key.</param>
public sealed record SetPlayerPropertiesMessage(int TargetActor, NetPropertyTable Changes)
    : INetMessage<SetPlayerPropertiesMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.SetPlayerProperties;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.Int32, "target actor"),
        new(FieldKind.Table, "changes (null value removes the key)"),
    ];

    /// <inheritdoc/>
    public static SetPlayerPropertiesMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadTable());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(TargetActor);
        writer.WriteTable(Changes);
    }
}

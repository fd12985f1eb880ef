namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to change the room's properties (master client only).</summary>
/// <param name="Changes">The changes; a null value removes the key.</param>
public sealed record SetRoomPropertiesMessage(NetPropertyTable Changes) : INetMessage<SetRoomPropertiesMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.SetRoomProperties;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.Table, "changes (null value removes the key)")];

    /// <inheritdoc/>
    public static SetRoomPropertiesMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadTable());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteTable(Changes);
}

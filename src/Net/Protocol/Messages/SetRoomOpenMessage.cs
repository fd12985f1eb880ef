namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to open or close the room to joins (master client only).</summary>
/// <param name="Open">Whether others may join.</param>
public sealed record SetRoomOpenMessage(bool Open) : INetMessage<SetRoomOpenMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.SetRoomOpen;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.Bool, "open")];

    /// <inheritdoc/>
    public static SetRoomOpenMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadBool());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteBool(Open);
}

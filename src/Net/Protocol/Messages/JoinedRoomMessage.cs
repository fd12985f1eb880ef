namespace Floodrun.Net.Protocol.Messages;

/// <summary>Tells a client it is in a room, and what the room holds.</summary>
/// <param name="Created">The room was made by this join.</param>
/// <param name="Snapshot">The room as the joiner first sees it.</param>
public sealed record JoinedRoomMessage(bool Created, RoomSnapshot Snapshot) : INetMessage<JoinedRoomMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.JoinedRoom;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.Bool, "created"), new(FieldKind.RoomSnapshot, "")];

    /// <inheritdoc/>
    public static JoinedRoomMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadBool(), RoomSnapshot.Read(ref reader));

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteBool(Created);
        Snapshot.Write(writer);
    }
}

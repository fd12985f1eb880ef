namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to leave the current room.</summary>
/// <param name="BecomeInactive">Keep this player's slot, objects and buffered calls in the room.</param>
public sealed record LeaveRoomMessage(bool BecomeInactive) : INetMessage<LeaveRoomMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.LeaveRoom;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.Bool, "become inactive")];

    /// <inheritdoc/>
    public static LeaveRoomMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadBool());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteBool(BecomeInactive);
}

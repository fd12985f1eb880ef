namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to show or hide the room from join random (master client only).</summary>
/// <param name="Visible">Whether join random may pick it.</param>
public sealed record SetRoomVisibleMessage(bool Visible) : INetMessage<SetRoomVisibleMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.SetRoomVisible;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.Bool, "visible")];

    /// <inheritdoc/>
    public static SetRoomVisibleMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadBool());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteBool(Visible);
}

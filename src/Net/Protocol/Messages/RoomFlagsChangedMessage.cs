namespace Floodrun.Net.Protocol.Messages;

/// <summary>Announces the room's open and visible flags.</summary>
/// <param name="Open">Whether others may join.</param>
/// <param name="Visible">Whether join random may pick it.</param>
public sealed record RoomFlagsChangedMessage(bool Open, bool Visible) : INetMessage<RoomFlagsChangedMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.RoomFlagsChanged;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.Bool, "open"),
        new(FieldKind.Bool, "visible"),
    ];

    /// <inheritdoc/>
    public static RoomFlagsChangedMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadBool(), reader.ReadBool());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteBool(Open);
        writer.WriteBool(Visible);
    }
}

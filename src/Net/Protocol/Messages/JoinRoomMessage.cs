namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to join the room with this name.</summary>
/// <param name="Name">The room's name (a private room's code).</param>
public sealed record JoinRoomMessage(string Name) : INetMessage<JoinRoomMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.JoinRoom;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.String, "name")];

    /// <inheritdoc/>
    public static JoinRoomMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadString());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteString(Name);
}

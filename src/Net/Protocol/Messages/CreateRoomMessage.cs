namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to create a room and join it.</summary>
/// <param name="Name">The room name; "" lets the server name it.</param>
/// <param name="Options">How the room is made.</param>
public sealed record CreateRoomMessage(string Name, RoomOptions Options) : INetMessage<CreateRoomMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.CreateRoom;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.String, "name (\"\" = server names it `room-N`)"),
        new(FieldKind.RoomOptions, ""),
    ];

    /// <inheritdoc/>
    public static CreateRoomMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadString(), RoomOptions.Read(ref reader));

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteString(Name);
        Options.Write(writer);
    }
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to join a matching room, or to create one with these options if none fits, in one step.</summary>
/// <param name="Options">The options of a room made for this join.</param>
public sealed record JoinRandomOrCreateMessage(RoomOptions Options) : INetMessage<JoinRandomOrCreateMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.JoinRandomOrCreate;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.RoomOptions, "")];

    /// <inheritdoc/>
    public static JoinRandomOrCreateMessage ReadBody(scoped ref PacketReader reader) =>
        new(RoomOptions.Read(ref reader));

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => Options.Write(writer);
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>A relayed level load.</summary>
/// <param name="Sender">The master client that loads it, as the server knows it.</param>
/// <param name="Level">The level's content name.</param>
public sealed record LevelEventMessage(int Sender, string Level) : INetMessage<LevelEventMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.LevelEvent;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.Int32, "sender"), new(FieldKind.String, "level")];

    /// <inheritdoc/>
    public static LevelEventMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadString(LoadLevelMessage.MaxLevelBytes));

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteString(Level, LoadLevelMessage.MaxLevelBytes);
    }
}

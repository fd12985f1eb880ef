namespace Floodrun.Net.Protocol.Messages;

/// <summary>A relayed spawn: the spawn as sent, stamped with its owner.</summary>
/// <param name="Sender">The owner, as the server knows it.</param>
/// <param name="Spawn">The spawn.</param>
public sealed record SpawnEventMessage(int Sender, SpawnMessage Spawn) : INetMessage<SpawnEventMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.SpawnEvent;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.Int32, "sender"), .. SpawnMessage.Layout];

    /// <inheritdoc/>
    public static SpawnEventMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), SpawnMessage.ReadBody(ref reader));

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        Spawn.WriteBody(writer);
    }
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>Announces the new master client.</summary>
/// <param name="MasterActor">The new master client.</param>
public sealed record MasterChangedMessage(int MasterActor) : INetMessage<MasterChangedMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.MasterChanged;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.Int32, "new master actor")];

    /// <inheritdoc/>
    public static MasterChangedMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadInt32());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteInt32(MasterActor);
}

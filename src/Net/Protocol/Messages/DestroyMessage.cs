namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to destroy a networked object.</summary>
/// <param name="ViewId">The object.</param>
public sealed record DestroyMessage(int ViewId) : INetMessage<DestroyMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.Destroy;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.Int32, "view id")];

    /// <inheritdoc/>
    public static DestroyMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadInt32());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteInt32(ViewId);
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>Relays a destroy.</summary>
/// <param name="Sender">Who destroyed it, as the server knows it.</param>
/// <param name="ViewId">The object.</param>
public sealed record DestroyEventMessage(int Sender, int ViewId) : INetMessage<DestroyEventMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.DestroyEvent;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.Int32, "sender"),
        new(FieldKind.Int32, "view id"),
    ];

    /// <inheritdoc/>
    public static DestroyEventMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteInt32(ViewId);
    }
}

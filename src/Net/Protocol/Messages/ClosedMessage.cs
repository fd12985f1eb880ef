namespace Floodrun.Net.Protocol.Messages;

/// <summary>Why the server closed the connection; travels as the transport's close data, never as a
/// packet.</summary>
/// <param name="Code">Why.</param>
/// <param name="Message">Why, for people.</param>
public sealed record ClosedMessage(ReturnCode Code, string Message) : INetMessage<ClosedMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.Closed;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.Int16, "code"), new(FieldKind.String, "message (close data only)")];

    /// <inheritdoc/>
    public static ClosedMessage ReadBody(scoped ref PacketReader reader) =>
        new((ReturnCode)reader.ReadInt16(), reader.ReadString());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt16((short)Code);
        writer.WriteString(Message);
    }
}

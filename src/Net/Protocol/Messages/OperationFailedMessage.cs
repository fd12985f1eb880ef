/*
 * Carries the refusal of a request as the refused message type, a numeric code and a text;
 * ReadBody takes them in the order WriteBody puts them.
 */
namespace Floodrun.Net.Protocol.Messages;

/// <summary>Refuses an operation.</summary>
/// <param name="Operation">The refused request's message type.</param>
/// <param name="Code">Why.</param>
/// <param name="Message">Why, for people.</param>
public sealed record OperationFailedMessage(MessageType Operation, ReturnCode Code, string Message)
    : INetMessage<OperationFailedMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.OperationFailed;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.UInt8, "operation (its message type)"),
        new(FieldKind.Int16, "return code"),
        new(FieldKind.String, "message"),
    ];

    /// <inheritdoc/>
    public static OperationFailedMessage ReadBody(scoped ref PacketReader reader) =>
        new((MessageType)reader.ReadByte(), (ReturnCode)reader.ReadInt16(), reader.ReadString());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        // The body carries no field tags, so a reordering here must be repeated in ReadBody and
        // Layout.
        writer.WriteByte((byte)Operation);
        // Signed 16 bits, so a negative code survives ReadInt16.
        writer.WriteInt16((short)Code);
        // ReadBody passes no byte limit either; change both together.
        writer.WriteString(Message);
    }
}

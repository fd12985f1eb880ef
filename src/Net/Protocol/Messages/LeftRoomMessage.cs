namespace Floodrun.Net.Protocol.Messages;

/// <summary>Tells the client its leave is done.</summary>
public sealed record LeftRoomMessage : INetMessage<LeftRoomMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.LeftRoom;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [];

    /// <inheritdoc/>
    public static LeftRoomMessage ReadBody(scoped ref PacketReader reader) => new();

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
    }
}

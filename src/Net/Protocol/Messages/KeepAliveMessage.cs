namespace Floodrun.Net.Protocol.Messages;

/// <summary>Keeps an idle connection alive.</summary>
public sealed record KeepAliveMessage : INetMessage<KeepAliveMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.KeepAlive;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [];

    /// <inheritdoc/>
    public static KeepAliveMessage ReadBody(scoped ref PacketReader reader) => new();

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
    }
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>Asks to join any open, visible room with space.</summary>
public sealed record JoinRandomMessage : INetMessage<JoinRandomMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.JoinRandom;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [];

    /// <inheritdoc/>
    public static JoinRandomMessage ReadBody(scoped ref PacketReader reader) => new();

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
    }
}

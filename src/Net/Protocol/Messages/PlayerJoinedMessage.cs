namespace Floodrun.Net.Protocol.Messages;

/// <summary>Announces a player who joined the room.</summary>
/// <param name="Player">The player.</param>
public sealed record PlayerJoinedMessage(PlayerInfo Player) : INetMessage<PlayerJoinedMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.PlayerJoined;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.PlayerInfo, "")];

    /// <inheritdoc/>
    public static PlayerJoinedMessage ReadBody(scoped ref PacketReader reader) => new(PlayerInfo.Read(ref reader));

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => Player.Write(writer);
}

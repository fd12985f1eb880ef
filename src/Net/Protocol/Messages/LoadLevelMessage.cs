namespace Floodrun.Net.Protocol.Messages;

/// <summary>The master client loads a level; the others follow.</summary>
/// <param name="Level">The level's content name.</param>
public sealed record LoadLevelMessage(string Level) : INetMessage<LoadLevelMessage>
{
    /// <summary>Longest level name on the wire, in UTF-8 bytes.</summary>
    public const int MaxLevelBytes = ProtocolConstants.MaxContentNameLength * 4;

    /// <inheritdoc/>
    public static MessageType Type => MessageType.LoadLevel;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.String, "level")];

    /// <inheritdoc/>
    public static LoadLevelMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadString(MaxLevelBytes));

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteString(Level, MaxLevelBytes);
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>Announces a player's new nickname.</summary>
/// <param name="Actor">Who was renamed.</param>
/// <param name="Nickname">The cleaned nickname.</param>
public sealed record NicknameChangedMessage(int Actor, string Nickname) : INetMessage<NicknameChangedMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.NicknameChanged;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.Int32, "actor"),
        new(FieldKind.String, "nickname"),
    ];

    /// <inheritdoc/>
    public static NicknameChangedMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadString());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Actor);
        writer.WriteString(Nickname);
    }
}

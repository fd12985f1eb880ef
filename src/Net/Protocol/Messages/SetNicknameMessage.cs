namespace Floodrun.Net.Protocol.Messages;

/// <summary>Changes this player's nickname.</summary>
/// <param name="Nickname">The new nickname, cleaned by the server.</param>
public sealed record SetNicknameMessage(string Nickname) : INetMessage<SetNicknameMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.SetNickname;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } = [new(FieldKind.String, "nickname")];

    /// <inheritdoc/>
    public static SetNicknameMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadString());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer) => writer.WriteString(Nickname);
}

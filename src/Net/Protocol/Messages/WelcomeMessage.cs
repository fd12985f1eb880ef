namespace Floodrun.Net.Protocol.Messages;

/// <summary>Accepts a hello: the connection is ready.</summary>
/// <param name="UserId">The user id as the server knows it.</param>
/// <param name="Token">The connection's token, which other services check.</param>
public sealed record WelcomeMessage(string UserId, string Token) : INetMessage<WelcomeMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.Welcome;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.String, "user id"),
        new(FieldKind.String, "token"),
    ];

    /// <inheritdoc/>
    public static WelcomeMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadString(), reader.ReadString());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteString(UserId);
        writer.WriteString(Token);
    }
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>The first message of every connection.</summary>
/// <param name="ProtocolVersion">Wire version; a server refuses any other.</param>
/// <param name="AppId">The game it is for.</param>
/// <param name="AppVersion">The game's version; must match exactly.</param>
/// <param name="Secret">What the client keeps to be the same player next time; the server derives the user id
/// from it. "" lets the server pick an id for this connection only.</param>
/// <param name="Nickname">Display name, cleaned by the server.</param>
public sealed record HelloMessage(
    ushort ProtocolVersion, string AppId, string AppVersion, string Secret, string Nickname)
    : INetMessage<HelloMessage>
{
    private const int MaxIdBytes = ProtocolConstants.MaxIdLength * 4;

    /// <inheritdoc/>
    public static MessageType Type => MessageType.Hello;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.UInt16, "protocol version"),
        new(FieldKind.String, "app id"),
        new(FieldKind.String, "app version"),
        new(FieldKind.String, "secret (\"\" = server picks an id)"),
        new(FieldKind.String, "nickname"),
    ];

    /// <inheritdoc/>
    public static HelloMessage ReadBody(scoped ref PacketReader reader) => new(
        reader.ReadUInt16(),
        reader.ReadString(MaxIdBytes),
        reader.ReadString(MaxIdBytes),
        reader.ReadString(MaxIdBytes),
        reader.ReadString());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteUInt16(ProtocolVersion);
        writer.WriteString(AppId, MaxIdBytes);
        writer.WriteString(AppVersion, MaxIdBytes);
        writer.WriteString(Secret, MaxIdBytes);
        writer.WriteString(Nickname);
    }
}

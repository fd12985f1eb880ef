namespace Floodrun.Net.Protocol.Messages;

/// <summary>A relayed remote call: the call as sent, without its target, stamped with its sender.</summary>
/// <param name="Sender">Who sent it, as the server knows it.</param>
/// <param name="ViewId">The object it is for.</param>
/// <param name="Method">The method name.</param>
/// <param name="Arguments">The arguments.</param>
public sealed record RemoteCallEventMessage(int Sender, int ViewId, string Method, object?[] Arguments)
    : INetMessage<RemoteCallEventMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.RemoteCallEvent;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.Int32, "sender"),
        new(FieldKind.Int32, "view id"),
        new(FieldKind.String, "method"),
        new(FieldKind.Arguments, ""),
    ];

    /// <summary>The relay of <paramref name="call"/> from <paramref name="sender"/>.</summary>
    public static RemoteCallEventMessage Relay(int sender, RemoteCallMessage call) =>
        new(sender, call.ViewId, call.Method, call.Arguments);

    /// <inheritdoc/>
    public static RemoteCallEventMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadString(ProtocolConstants.MaxKeyBytes),
            reader.ReadArguments());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteInt32(ViewId);
        writer.WriteString(Method, ProtocolConstants.MaxKeyBytes);
        writer.WriteArguments(Arguments);
    }
}

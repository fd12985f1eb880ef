namespace Floodrun.Net.Protocol.Messages;

/// <summary>A remote call on a networked object, for the server to relay.</summary>
/// <param name="Target">Who it reaches, and whether late joiners get it too.</param>
/// <param name="ViewId">The object it is for.</param>
/// <param name="Method">The method name, a plain content name.</param>
/// <param name="Arguments">The arguments (see <see cref="NetValueKind"/> for their types).</param>
public sealed record RemoteCallMessage(RpcTarget Target, int ViewId, string Method, object?[] Arguments)
    : INetMessage<RemoteCallMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.RemoteCall;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.UInt8, "target (0 All, 1 Others, 2 AllBuffered, 3 OthersBuffered)"),
        new(FieldKind.Int32, "view id"),
        new(FieldKind.String, "method"),
        new(FieldKind.Arguments, ""),
    ];

    /// <inheritdoc/>
    public static RemoteCallMessage ReadBody(scoped ref PacketReader reader)
    {
        var target = reader.ReadByte();
        if (target > (byte)RpcTarget.OthersBuffered)
        {
            throw new ProtocolException($"remote call target {target} is unknown");
        }

        return new((RpcTarget)target, reader.ReadInt32(), reader.ReadString(ProtocolConstants.MaxKeyBytes),
            reader.ReadArguments());
    }

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteByte((byte)Target);
        writer.WriteInt32(ViewId);
        writer.WriteString(Method, ProtocolConstants.MaxKeyBytes);
        writer.WriteArguments(Arguments);
    }
}

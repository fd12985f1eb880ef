namespace Floodrun.Net.Protocol.Messages;

/// <summary>Relayed state of a view. A view into the packet: valid while it is.</summary>
/// <param name="sender">Who sent it, as the server knows it.</param>
/// <param name="viewId">The view it is for.</param>
/// <param name="payload">The bytes as the sender sent them.</param>
public readonly ref struct StateEventMessage(int sender, int viewId, ReadOnlySpan<byte> payload)
    : INetMessage<StateEventMessage>
{
    /// <summary>Who sent it, as the server knows it.</summary>
    public int Sender { get; } = sender;

    /// <summary>The view it is for.</summary>
    public int ViewId { get; } = viewId;

    /// <summary>The bytes as the sender sent them.</summary>
    public ReadOnlySpan<byte> Payload { get; } = payload;

    /// <inheritdoc/>
    public static MessageType Type => MessageType.StateEvent;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.Int32, "sender"), new(FieldKind.Int32, "view id"), new(FieldKind.Payload, "")];

    /// <summary>The relay of <paramref name="state"/> from <paramref name="sender"/>.</summary>
    public static StateEventMessage Relay(int sender, StateMessage state) => new(sender, state.ViewId, state.Payload);

    /// <inheritdoc/>
    public static StateEventMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadToEnd());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteInt32(ViewId);
        writer.WriteRaw(Payload);
    }
}

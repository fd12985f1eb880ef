namespace Floodrun.Net.Protocol.Messages;

/// <summary>Unreliable state of an owned view, such as its transform. A view into the packet: valid while it
/// is.</summary>
/// <param name="viewId">The view it is for.</param>
/// <param name="payload">The bytes, relayed unread.</param>
public readonly ref struct StateMessage(int viewId, ReadOnlySpan<byte> payload) : INetMessage<StateMessage>
{
    /// <summary>Bytes a state message takes besides its payload: type byte and view id.</summary>
    public const int Overhead = 5;

    /// <summary>The view it is for.</summary>
    public int ViewId { get; } = viewId;

    /// <summary>The bytes, relayed unread.</summary>
    public ReadOnlySpan<byte> Payload { get; } = payload;

    /// <inheritdoc/>
    public static MessageType Type => MessageType.State;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.Int32, "view id"), new(FieldKind.Payload, "(unreliable)")];

    /// <inheritdoc/>
    public static StateMessage ReadBody(scoped ref PacketReader reader) => new(reader.ReadInt32(), reader.ReadToEnd());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteRaw(Payload);
    }
}

namespace Floodrun.Net.Protocol.Messages;

/// <summary>Announces a player who left the room.</summary>
/// <param name="Actor">Who left.</param>
/// <param name="Inactive">Left as inactive: the slot stays.</param>
public sealed record PlayerLeftMessage(int Actor, bool Inactive) : INetMessage<PlayerLeftMessage>
{
    /// <inheritdoc/>
    public static MessageType Type => MessageType.PlayerLeft;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.Int32, "actor"),
        new(FieldKind.Bool, "inactive"),
    ];

    /// <inheritdoc/>
    public static PlayerLeftMessage ReadBody(scoped ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadBool());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Actor);
        writer.WriteBool(Inactive);
    }
}

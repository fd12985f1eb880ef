namespace Floodrun.Net.Protocol.Messages;

/// <summary>Stops and starts listening to interest groups. A view into the packet: valid while it is.</summary>
/// <param name="leave">Groups to stop listening to.</param>
/// <param name="join">Groups to start listening to.</param>
public readonly ref struct ChangeGroupsMessage(ReadOnlySpan<byte> leave, ReadOnlySpan<byte> join)
    : INetMessage<ChangeGroupsMessage>
{
    /// <summary>Groups to stop listening to.</summary>
    public ReadOnlySpan<byte> Leave { get; } = leave;

    /// <summary>Groups to start listening to.</summary>
    public ReadOnlySpan<byte> Join { get; } = join;

    /// <inheritdoc/>
    public static MessageType Type => MessageType.ChangeGroups;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
        [new(FieldKind.ByteList, "groups to leave"), new(FieldKind.ByteList, "groups to join")];

    /// <inheritdoc/>
    public static ChangeGroupsMessage ReadBody(scoped ref PacketReader reader)
    {
        var leave = reader.ReadBytes(reader.ReadByte());
        return new(leave, reader.ReadBytes(reader.ReadByte()));
    }

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        WriteList(writer, Leave);
        WriteList(writer, Join);
    }

    private static void WriteList(PacketWriter writer, ReadOnlySpan<byte> groups)
    {
        if (groups.Length > byte.MaxValue)
        {
            throw new ArgumentException($"{groups.Length} groups are more than one message holds", nameof(groups));
        }

        writer.WriteByte((byte)groups.Length);
        writer.WriteRaw(groups);
    }
}

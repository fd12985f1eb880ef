namespace Floodrun.Net.Protocol.Messages;

/// <summary>
/// Every message of the room service, by type byte. A new message is a type implementing
/// <see cref="INetMessage{TSelf}"/> plus a row here; docs/protocol.md shows <see cref="ToMarkdown"/>, and a test
/// keeps the two the same.
/// </summary>
public static class MessageTable
{
    /// <summary>The rows in type order.</summary>
    public static IReadOnlyList<MessageTableEntry> Entries { get; } =
    [
        Entry<HelloMessage>(),
        Entry<JoinRandomMessage>(),
        Entry<CreateRoomMessage>(),
        Entry<JoinRoomMessage>(),
        Entry<LeaveRoomMessage>(),
        Entry<SetPlayerPropertiesMessage>(),
        Entry<SetRoomPropertiesMessage>(),
        Entry<SetRoomOpenMessage>(),
        Entry<SetRoomVisibleMessage>(),
        Entry<SetNicknameMessage>(),
        Entry<RemoteCallMessage>(),
        Entry<SpawnMessage>(),
        Entry<DestroyMessage>(),
        Entry<LoadLevelMessage>(),
        Entry<ChangeGroupsMessage>(),
        Entry<GroupMessage>(),
        Entry<StateMessage>(),
        Entry<KeepAliveMessage>(),
        Entry<JoinRandomOrCreateMessage>(),
        Entry<WelcomeMessage>(),
        Entry<OperationFailedMessage>(),
        Entry<JoinedRoomMessage>(),
        Entry<PlayerJoinedMessage>(),
        Entry<PlayerLeftMessage>(),
        Entry<MasterChangedMessage>(),
        Entry<RoomPropertiesChangedMessage>(),
        Entry<PlayerPropertiesChangedMessage>(),
        Entry<RoomFlagsChangedMessage>(),
        Entry<LeftRoomMessage>(),
        Entry<RemoteCallEventMessage>(),
        Entry<SpawnEventMessage>(),
        Entry<DestroyEventMessage>(),
        Entry<LevelEventMessage>(),
        Entry<GroupEventMessage>(),
        Entry<StateEventMessage>(),
        Entry<NicknameChangedMessage>(),
        Entry<ClosedMessage>(),
    ];

    /// <summary>The table as docs/protocol.md shows it: header, then one row per message.</summary>
    public static string ToMarkdown() =>
        string.Join('\n', ["| type | name | body |", "|---|---|---|", .. Entries.Select(e => e.ToMarkdown())]);

    private static MessageTableEntry Entry<T>()
        where T : INetMessage<T>, allows ref struct => new(T.Type, T.Layout);
}

namespace Floodrun.Chat.Protocol;

/// <summary>
/// Every message of the chat service, by type byte. A new message is a type implementing
/// <see cref="IChatMessage{TSelf}"/> plus a row here; docs/chat-protocol.md shows <see cref="ToMarkdown"/>, and a
/// test keeps the two the same.
/// </summary>
public static class ChatMessageTable
{
    /// <summary>The rows in type order: type, name and body layout.</summary>
    public static IReadOnlyList<(ChatMessageType Type, IReadOnlyList<string> Layout)> Entries { get; } =
    [
        Entry<ChatConnectMessage>(),
        Entry<ChatSubscribeMessage>(),
        Entry<ChatUnsubscribeMessage>(),
        Entry<ChatPublishMessage>(),
        Entry<ChatKeepAliveMessage>(),
        Entry<ChatConnectedMessage>(),
        Entry<ChatSubscribedMessage>(),
        Entry<ChatUnsubscribedMessage>(),
        Entry<ChatBatchMessage>(),
        Entry<ChatRefusedMessage>(),
        Entry<ChatClosedMessage>(),
    ];

    /// <summary>The table as markdown rows.</summary>
    public static string ToMarkdown() =>
        string.Join('\n', ["| type | name | body |", "|---|---|---|",
            .. Entries.Select(e => $"| {(byte)e.Type} | {e.Type} | {(e.Layout.Count == 0 ? "nothing" : string.Join(", ", e.Layout))} |")]);

    private static (ChatMessageType, IReadOnlyList<string>) Entry<T>()
        where T : IChatMessage<T> => (T.Type, T.Layout);
}

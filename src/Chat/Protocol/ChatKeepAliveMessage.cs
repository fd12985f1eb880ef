using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Protocol;

/// <summary>Nothing but the type byte: tells the server an idle client is still there.</summary>
public sealed record ChatKeepAliveMessage : IChatMessage<ChatKeepAliveMessage>
{
    public static ChatMessageType Type => ChatMessageType.KeepAlive;

    public static IReadOnlyList<string> Layout { get; } = [];

    public void WriteBody(PacketWriter writer)
    {
    }

    public static ChatKeepAliveMessage ReadBody(scoped ref PacketReader reader) => new ChatKeepAliveMessage();
}

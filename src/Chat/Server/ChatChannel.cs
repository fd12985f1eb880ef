using Floodrun.Chat.Protocol;

namespace Floodrun.Chat.Server;

/// <summary>One channel: its subscribers and the last messages, kept for history.</summary>
internal sealed class ChatChannel(string name)
{
    public string Name { get; } = name;

    public HashSet<ChatPeer> Subscribers { get; } = [];

    public Queue<ChatEntry> History { get; } = new();

    public long LastId { get; set; }
}

/*
 * Holds what ChatServer knows of one connection: it is made at connect with both rate limits full,
 * and gains a user id and token once the room service has accepted them.
 */
namespace Floodrun.Chat.Server;

/// <summary>One chat connection as the server tracks it.</summary>
internal sealed class ChatPeer(int id, TimeSpan now, ChatServerSettings settings)
{
    public int Id { get; } = id;

    public TimeSpan ConnectedAt { get; } = now;

    public TimeSpan LastHeard { get; set; } = now;

    public bool IsConnected { get; set; }

    public string UserId { get; set; } = "";

    /// <summary>
    /// Kept after the connect because later operations ask the lookup again.
    /// </summary>
    public string Token { get; set; } = "";

    public HashSet<ChatChannel> Channels { get; } = [];

    public ChatRate Packets { get; } = new(settings.PacketBurst, settings.PacketsPerSecond, now);

    public ChatRate Publishes { get; } = new(settings.PublishBurst, settings.PublishesPerSecond, now);

    public int BadPackets { get; set; }

    public string Describe() => IsConnected ? $"chat peer {Id} (user '{UserId}')" : $"chat peer {Id}";
}

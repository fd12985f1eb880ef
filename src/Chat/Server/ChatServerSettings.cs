namespace Floodrun.Chat.Server;

/// <summary>What a <see cref="ChatServer"/> accepts and how hard it limits each peer.</summary>
public sealed record ChatServerSettings
{
    /// <summary>The chat app id clients must connect with.</summary>
    public string AppId { get; init; } = "floodrun";

    /// <summary>The app version clients must connect with (exact match).</summary>
    public string AppVersion { get; init; } = "1";

    /// <summary>Messages a channel keeps for history; older ones are forgotten.</summary>
    public int HistoryPerChannel { get; init; } = 100;

    /// <summary>Channels one connection may be subscribed to at once.</summary>
    public int MaxChannelsPerPeer { get; init; } = 4;

    /// <summary>Channels the server holds at once; subscribing to a new one beyond this is refused.</summary>
    public int MaxChannels { get; init; } = 20000;

    /// <summary>Connections the server serves at once; more are closed at connect.</summary>
    public int MaxPeers { get; init; } = 20000;

    /// <summary>Steady publish rate allowed per peer, messages per second.</summary>
    public double PublishesPerSecond { get; init; } = 2;

    /// <summary>Messages a peer may publish at once above the steady rate.</summary>
    public int PublishBurst { get; init; } = 5;

    /// <summary>Steady rate of all packets allowed per peer, per second; beyond it packets are dropped.</summary>
    public double PacketsPerSecond { get; init; } = 20;

    /// <summary>Packets a peer may send at once above the steady rate.</summary>
    public int PacketBurst { get; init; } = 40;

    /// <summary>A peer is closed after this many packets dropped (rate or malformed).</summary>
    public int MaxBadPackets { get; init; } = 20;

    /// <summary>A connection that has not connected after this long is closed.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A peer that sends nothing for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);
}

namespace Floodrun.Net.Server;

/// <summary>What a <see cref="RoomServer"/> accepts and how hard it limits each peer.</summary>
public sealed record RoomServerSettings
{
    /// <summary>The app id clients must connect with.</summary>
    public string AppId { get; init; } = "floodrun";

    /// <summary>The app version clients must connect with (exact match).</summary>
    public string AppVersion { get; init; } = "1";

    /// <summary>Player property keys only the master client may write, even on its own player.</summary>
    public IReadOnlySet<string> MasterOnlyPlayerKeys { get; init; } =
        new HashSet<string>(StringComparer.Ordinal) { "_pt", "spawnPoint" };

    /// <summary>A connection that has not said hello after this long is closed.</summary>
    public TimeSpan HelloTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A peer that sends nothing (not even a keep-alive) for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Steady message rate allowed per peer, messages per second.</summary>
    public double MessagesPerSecond { get; init; } = 200;

    /// <summary>Messages a peer may send at once above the steady rate.</summary>
    public int MessageBurst { get; init; } = 400;

    /// <summary>A peer with this many messages dropped for rate within <see cref="FloodWindow"/> is closed.</summary>
    public int MaxThrottledMessages { get; init; } = 800;

    /// <summary>The window over which dropped messages are counted.</summary>
    public TimeSpan FloodWindow { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A peer is closed after this many malformed or oversized packets.</summary>
    public int MaxBadPackets { get; init; } = 10;

    /// <summary>Failed joins by name a peer may make at once before it is throttled.</summary>
    public int JoinFailureBurst { get; init; } = 5;

    /// <summary>Failed joins by name forgiven per second.</summary>
    public double JoinFailuresForgivenPerSecond { get; init; } = 0.5;

    /// <summary>A peer is closed after this many joins by name refused as throttled.</summary>
    public int MaxThrottledJoins { get; init; } = 20;

    /// <summary>Buffered calls and spawns a room keeps; later buffered calls are relayed but not kept.</summary>
    public int MaxBufferedPerRoom { get; init; } = 4096;

    /// <summary>Most rooms at once; creating more is refused.</summary>
    public int MaxRooms { get; init; } = 20000;
}

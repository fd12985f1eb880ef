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

    /// <summary>
    /// Key of the keyed hash that turns a client's secret into its user id. Servers that share it give a player
    /// the same id; keep it out of the code and the logs (the host reads it from a file). Null: a random key for
    /// the life of this server, so ids do not survive a restart.
    /// </summary>
    public byte[]? IdentityKey { get; init; }

    /// <summary>Bytes of buffered calls and spawns a room keeps; past it, buffered calls are relayed but not
    /// kept.</summary>
    public int MaxBufferedBytesPerRoom { get; init; } = 1 << 20;

    /// <summary>A peer whose unread queue stays over this many bytes for <see cref="SlowReaderGrace"/> is cut
    /// off: a client that does not read must not hold the server's memory.</summary>
    public long MaxQueuedBytesPerPeer { get; init; } = 4 << 20;

    /// <summary>How long a peer's queue may stay over <see cref="MaxQueuedBytesPerPeer"/>.</summary>
    public TimeSpan SlowReaderGrace { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a player who left as inactive keeps its slot, objects and buffered calls. Zero: the
    /// game never takes a seat back, so the slot goes at once.</summary>
    public TimeSpan InactiveMemberTtl { get; init; } = TimeSpan.Zero;

    /// <summary>Steady bytes per second a peer may send.</summary>
    public double BytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>Bytes a peer may send at once above the steady rate.</summary>
    public int ByteBurst { get; init; } = 256 * 1024;

    /// <summary>Most connections open at once from one source address.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>New connections per second one source address may open, steady.</summary>
    public double AddressConnectsPerSecond { get; init; } = 4;

    /// <summary>New connections one source address may open at once.</summary>
    public int AddressConnectBurst { get; init; } = 32;

    /// <summary>Failed joins by name one source address may make at once, over all its connections.</summary>
    public int AddressJoinFailureBurst { get; init; } = 20;

    /// <summary>Failed joins by name forgiven per second per source address.</summary>
    public double AddressJoinFailuresForgivenPerSecond { get; init; } = 0.5;

    /// <summary>Rooms one source address may create at once.</summary>
    public int AddressCreateBurst { get; init; } = 20;

    /// <summary>Rooms one source address may create per second, steady.</summary>
    public double AddressCreatesPerSecond { get; init; } = 0.5;

    /// <summary>Steady messages per second from one source address, over all its connections.</summary>
    public double AddressMessagesPerSecond { get; init; } = 1000;

    /// <summary>Messages one source address may send at once above its steady rate.</summary>
    public int AddressMessageBurst { get; init; } = 2000;

    /// <summary>Steady bytes per second from one source address.</summary>
    public double AddressBytesPerSecond { get; init; } = 256 * 1024;

    /// <summary>Bytes one source address may send at once above its steady rate.</summary>
    public int AddressByteBurst { get; init; } = 1 << 20;

    /// <summary>After a cut-off for flooding, connections from the same address are refused this long.</summary>
    public TimeSpan CutOffCoolOff { get; init; } = TimeSpan.FromSeconds(30);
}

namespace Floodrun.Net.Server;

/// <summary>How a <see cref="ServerHost"/> spends its threads: cheap on CPU, or lowest latency.</summary>
public enum ServerLoopMode : byte
{
    /// <summary>
    /// Each pass reads, handles and sends, then the thread sleeps until <see cref="ServerHost.TickMs"/> after the
    /// pass began. A relay waits half a tick on average and no thread hands work to another, so a late thread
    /// wake delays one tick, not a chain of them. Costs little CPU beyond the packets themselves; a pump that
    /// serves every socket sleeps on them after a quiet pass, so an idle server wakes a few times a second.
    /// </summary>
    Ticked,

    /// <summary>
    /// Packets are handled as they arrive, on the UDP library's receive threads (one per shard), under the
    /// server's lock; the library's send threads are woken at most every 0.5 ms (sends queued in between go out
    /// with the next wake, or from the host's thread about 1 ms later). Each shard's socket has a thread that
    /// does nothing but read, which rides out a busy machine with many shards best; it costs more CPU per packet
    /// than <see cref="Ticked"/> (two thread wakes per relay).
    /// </summary>
    Threaded,

    /// <summary>
    /// The ticked passes without the sleep: the pump threads never sleep, so nothing waits on the relay path, at
    /// the price of one busy core per pump. For a dedicated server with cores to spare.
    /// </summary>
    Spinning,
}

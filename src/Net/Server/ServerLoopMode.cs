namespace Floodrun.Net.Server;

/// <summary>How a <see cref="ServerHost"/>'s pump threads (one per socket shard) wait between passes: cheap on
/// CPU, or lowest latency.</summary>
public enum ServerLoopMode : byte
{
    /// <summary>
    /// Each pass reads, handles and sends, then the thread sleeps until <see cref="ServerHost.TickMs"/> after the
    /// pass began. A relay waits half a tick on average and no thread hands work to another, so a late thread
    /// wake delays one tick, not a chain of them. Costs little CPU beyond the packets themselves.
    /// </summary>
    Ticked,

    /// <summary>
    /// The pump threads never sleep: no wait on the relay path, at the price of one busy core per shard. For a
    /// dedicated server with cores to spare.
    /// </summary>
    Spinning,
}

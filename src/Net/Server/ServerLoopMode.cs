namespace Floodrun.Net.Server;

/// <summary>How a <see cref="ServerHost"/> spends its threads: cheap on CPU, or lowest latency.</summary>
public enum ServerLoopMode : byte
{
    /// <summary>
    /// Packets are handled as they arrive, on the UDP library's receive threads, under the server's lock. The
    /// library's send threads are woken at most every 0.5 ms (sends queued in between go out with the next
    /// wake, or from the host's thread about 1 ms later); the host's own thread otherwise only ticks timeouts.
    /// Costs little CPU, and nearly none when idle. Every relay waits for a thread wake, which a busy machine
    /// can delay by milliseconds.
    /// </summary>
    Threaded,

    /// <summary>
    /// The host's thread reads, handles and sends in a tight loop and never sleeps: no thread wakes on the relay
    /// path, at the price of one busy core. For a dedicated server that has a core to spare.
    /// </summary>
    Spinning,
}

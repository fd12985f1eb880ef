namespace Floodrun.Net.Server;

/// <summary>How a <see cref="ServerHost"/> spends its threads: cheap on CPU, or lowest latency.</summary>
public enum ServerLoopMode : byte
{
    /// <summary>
    /// Packets are handled on the UDP library's receive thread as they arrive, under the server's lock, and the
    /// library's send thread is woken once per packet; the host's own thread only ticks timeouts. Costs little
    /// CPU when idle; every relay waits for two thread wakes, which a busy machine can delay by milliseconds.
    /// </summary>
    Threaded,

    /// <summary>
    /// The host's thread reads, handles and sends in a tight loop and never sleeps: no thread wakes on the relay
    /// path, at the price of one busy core. For a dedicated server that has a core to spare.
    /// </summary>
    Spinning,
}

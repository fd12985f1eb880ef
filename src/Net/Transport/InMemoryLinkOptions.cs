namespace Floodrun.Net.Transport;

/// <summary>How the in-memory hub mistreats packets. All times are hub time, which the test advances.</summary>
public sealed record InMemoryLinkOptions
{
    /// <summary>One-way delay of every packet.</summary>
    public TimeSpan Latency { get; init; } = TimeSpan.Zero;

    /// <summary>Extra one-way delay, uniformly 0 … this, per packet. Reliable packets still arrive in order.</summary>
    public TimeSpan Jitter { get; init; } = TimeSpan.Zero;

    /// <summary>Chance, 0 … 1, that an unreliable packet is lost. Reliable packets are never lost.</summary>
    public double UnreliableLoss { get; init; }

    /// <summary>Seed of the generator behind jitter and loss, so every run is the same.</summary>
    public int Seed { get; init; } = 1;
}

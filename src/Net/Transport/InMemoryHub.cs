namespace Floodrun.Net.Transport;

/// <summary>
/// A network in memory for tests: servers register under a name, clients connect to that name, and every
/// packet is copied as bytes. Nothing moves on its own: packets fall due as the test advances the hub's clock
/// with <see cref="Advance"/>, and are handed out when the receiving side polls. With no latency a packet is due
/// at once, so a poll right after the send sees it.
/// </summary>
public sealed class InMemoryHub
{
    private readonly object _gate = new();
    private readonly Dictionary<string, InMemoryServerTransport> _servers = new(StringComparer.Ordinal);
    private readonly Random _random;
    private long _sequence;
    private int _clients;

    /// <summary>A hub whose links behave as <paramref name="options"/> says (default: instant and lossless).</summary>
    public InMemoryHub(InMemoryLinkOptions? options = null)
    {
        Options = options ?? new InMemoryLinkOptions();
        _random = new Random(Options.Seed);
    }

    /// <summary>How links behave.</summary>
    public InMemoryLinkOptions Options { get; }

    /// <summary>Hub time: starts at zero and moves only by <see cref="Advance"/>.</summary>
    public TimeSpan Now { get; private set; }

    /// <summary>Moves hub time forward.</summary>
    public void Advance(TimeSpan step)
    {
        lock (_gate)
        {
            Now += step;
        }
    }

    /// <summary>A server transport reachable as <paramref name="name"/>.</summary>
    public InMemoryServerTransport CreateServer(string name = "server")
    {
        lock (_gate)
        {
            var server = new InMemoryServerTransport(this, name);
            _servers.Add(name, server);
            return server;
        }
    }

    /// <summary>A client transport; it reaches a server with <see cref="IClientTransport.Connect"/>(name).</summary>
    public InMemoryClientTransport CreateClient()
    {
        var n = Interlocked.Increment(ref _clients);
        return new InMemoryClientTransport(this, $"127.{(n >> 16) & 255}.{(n >> 8) & 255}.{n & 255}");
    }

    internal object Gate => _gate;

    internal InMemoryServerTransport? FindServer(string name)
    {
        lock (_gate)
        {
            return _servers.GetValueOrDefault(name);
        }
    }

    internal void RemoveServer(InMemoryServerTransport server)
    {
        lock (_gate)
        {
            _servers.Remove(server.Name);
        }
    }

    /// <summary>When a packet sent now falls due; null when it is lost. Reliable ones keep their order
    /// behind <paramref name="lastReliableDue"/>.</summary>
    internal TimeSpan? DueTime(Delivery delivery, ref TimeSpan lastReliableDue)
    {
        lock (_gate)
        {
            var lost = delivery == Delivery.Unreliable && Options.UnreliableLoss > 0
                && _random.NextDouble() < Options.UnreliableLoss;
            if (lost)
            {
                return null;
            }

            var due = Now + Options.Latency + Options.Jitter * _random.NextDouble();
            if (delivery == Delivery.Reliable)
            {
                due = due < lastReliableDue ? lastReliableDue : due;
                lastReliableDue = due;
            }

            return due;
        }
    }

    internal long NextSequence()
    {
        lock (_gate)
        {
            return ++_sequence;
        }
    }
}

namespace Floodrun.Benchmarks;

/// <summary>Bytes sent to one peer, by the second (wall clock, milliseconds since boot).</summary>
internal sealed class PeerTraffic
{
    private readonly Dictionary<long, long> _bySecond = [];

    public long Bytes { get; private set; }
    public long Messages { get; private set; }

    public IReadOnlyDictionary<long, long> BySecond => _bySecond;

    public void Add(int bytes, long nowMs)
    {
        Bytes += bytes;
        Messages++;
        var second = nowMs / 1000;
        _bySecond[second] = _bySecond.GetValueOrDefault(second) + bytes;
    }
}

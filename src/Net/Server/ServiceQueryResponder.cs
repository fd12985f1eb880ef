using System.Diagnostics;
using System.Net;
using Floodrun.Net.Protocol;

namespace Floodrun.Net.Server;

/// <summary>
/// Answers <see cref="ServiceQuery"/> datagrams for one room service: every probe of this app and version, and a
/// room search only when the server holds an open private room with that code. Anyone on the network can send
/// these, so answers are rate-limited per source address and in total, and the table of sources is bounded.
/// </summary>
internal sealed class ServiceQueryResponder(RoomServerSettings settings, Func<int> port, Func<string, bool> holdsRoom)
{
    /// <summary>Answers one source gets in a burst, and per second after it.</summary>
    public const int SourceBurst = 8;

    public const double SourcePerSecond = 4;

    /// <summary>Answers all sources together get per second (and in a burst).</summary>
    public const double TotalPerSecond = 200;

    private const int MaxSources = 1024;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<IPAddress, TokenBucket> _sources = new();
    private readonly object _gate = new();
    private TokenBucket _total = new(TotalPerSecond, TotalPerSecond, TimeSpan.Zero);

    /// <summary>The answer to <paramref name="data"/> from <paramref name="from"/>, or null to stay quiet.</summary>
    public byte[]? Answer(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (!ServiceQuery.TryReadQuery(data, out var kind, out var appId, out var appVersion, out var code)
            || appId != settings.AppId || appVersion != settings.AppVersion || !TakeToken(from.Address))
        {
            return null;
        }

        return kind == ServiceQueryKind.Probe || holdsRoom(code) ? ServiceQuery.WriteAnswer(kind, port()) : null;
    }

    private bool TakeToken(IPAddress source)
    {
        lock (_gate)
        {
            var now = _clock.Elapsed;
            if (!_sources.TryGetValue(source, out var bucket))
            {
                if (_sources.Count >= MaxSources)
                {
                    // a flood of made-up sources only resets the table; the total limit still holds
                    _sources.Clear();
                }

                bucket = new TokenBucket(SourceBurst, SourcePerSecond, now);
            }

            var granted = bucket.TryTake(now) && _total.TryTake(now);
            _sources[source] = bucket;
            return granted;
        }
    }
}

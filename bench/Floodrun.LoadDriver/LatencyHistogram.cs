using System.Text;

namespace Floodrun.LoadDriver;

/// <summary>Counts of durations, mergeable across processes: 10 µs buckets up to 100 ms, then 1 ms buckets up to
/// 120 s (the rest in the last bucket), so an overloaded run's tail shows as it is instead of piling up at a
/// cap.</summary>
internal sealed class LatencyHistogram
{
    private const int FineMicros = 10;
    private const int FineBuckets = 10_000;
    private const int CoarseMicros = 1000;
    private const int CoarseBuckets = 119_900;
    private const double FineLimitMicros = FineMicros * FineBuckets;

    private readonly long[] _counts = new long[FineBuckets + CoarseBuckets];

    public long Count { get; private set; }

    public double MaxMicros { get; private set; }

    /// <summary>The longest duration told apart from longer ones, µs.</summary>
    public static double RangeMicros => FineLimitMicros + (double)CoarseMicros * CoarseBuckets;

    public void Add(double micros)
    {
        _counts[BucketOf(micros)]++;
        Count++;
        MaxMicros = Math.Max(MaxMicros, micros);
    }

    /// <summary>The duration at or below which <paramref name="share"/> of the samples lie (bucket upper edge),
    /// µs.</summary>
    public double Percentile(double share)
    {
        var rank = (long)Math.Ceiling(share * Count);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank && seen > 0)
            {
                return Math.Min(UpperEdge(i), MaxMicros);
            }
        }

        return MaxMicros;
    }

    /// <summary>One line: "max count bucket:count …" for the non-empty buckets.</summary>
    public string Serialize()
    {
        var text = new StringBuilder();
        text.Append(MaxMicros.ToString("R")).Append(' ').Append(Count);
        for (var i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] != 0)
            {
                text.Append(' ').Append(i).Append(':').Append(_counts[i]);
            }
        }

        return text.ToString();
    }

    public void Merge(string serialized)
    {
        var parts = serialized.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        MaxMicros = Math.Max(MaxMicros, double.Parse(parts[0]));
        Count += long.Parse(parts[1]);
        foreach (var part in parts.Skip(2))
        {
            var colon = part.IndexOf(':');
            _counts[int.Parse(part.AsSpan(0, colon))] += long.Parse(part.AsSpan(colon + 1));
        }
    }

    private static int BucketOf(double micros)
    {
        if (micros < FineLimitMicros)
        {
            return (int)Math.Max(0, micros / FineMicros);
        }

        return FineBuckets + (int)Math.Min(CoarseBuckets - 1, (micros - FineLimitMicros) / CoarseMicros);
    }

    private static double UpperEdge(int bucket) => bucket < FineBuckets
        ? (bucket + 1.0) * FineMicros
        : FineLimitMicros + (bucket - FineBuckets + 1.0) * CoarseMicros;
}

using System.Text;

namespace Floodrun.LoadDriver;

/// <summary>Counts of durations in 10 µs buckets up to 1 s (the rest in the last bucket); mergeable across
/// processes.</summary>
internal sealed class LatencyHistogram
{
    private const int BucketMicros = 10;
    private const int Buckets = 100_000;

    private readonly long[] _counts = new long[Buckets];

    public long Count { get; private set; }

    public double MaxMicros { get; private set; }

    public void Add(double micros)
    {
        var bucket = (int)Math.Clamp(micros / BucketMicros, 0, Buckets - 1);
        _counts[bucket]++;
        Count++;
        MaxMicros = Math.Max(MaxMicros, micros);
    }

    /// <summary>The duration at or below which <paramref name="share"/> of the samples lie (bucket upper edge),
    /// µs.</summary>
    public double Percentile(double share)
    {
        var rank = (long)Math.Ceiling(share * Count);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank && seen > 0)
            {
                return Math.Min((i + 1) * BucketMicros, MaxMicros);
            }
        }

        return MaxMicros;
    }

    /// <summary>One line: "max count bucket:count …" for the non-empty buckets.</summary>
    public string Serialize()
    {
        var text = new StringBuilder();
        text.Append(MaxMicros.ToString("R")).Append(' ').Append(Count);
        for (var i = 0; i < Buckets; i++)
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
}

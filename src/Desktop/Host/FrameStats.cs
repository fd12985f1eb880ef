using System.Globalization;

namespace Floodrun.Desktop.Host;

/// <summary>Frame times of the last few seconds, for the debug overlay and the closing log line.</summary>
internal sealed class FrameStats
{
    private readonly double[] _recent = new double[600];
    private int _next;
    private int _filled;

    public long Frames { get; private set; }
    public double TotalSeconds { get; private set; }

    /// <param name="seconds">one frame's duration</param>
    public void Add(double seconds)
    {
        Frames++;
        TotalSeconds += seconds;
        _recent[_next] = seconds;
        _next = (_next + 1) % _recent.Length;
        _filled = Math.Min(_filled + 1, _recent.Length);
    }

    /// <summary>Frames per second over the recent window.</summary>
    public double RecentFps
    {
        get
        {
            double sum = 0;
            for (var i = 0; i < _filled; i++)
            {
                sum += _recent[i];
            }

            return sum > 0 ? _filled / sum : 0;
        }
    }

    /// <summary>The recent frame time at a quantile (0.5 = median), in milliseconds.</summary>
    public double RecentMilliseconds(double quantile)
    {
        if (_filled == 0)
        {
            return 0;
        }

        var sorted = _recent.AsSpan(0, _filled).ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(_filled - 1, quantile * _filled)] * 1000;
    }

    public string Summary() => Frames == 0
        ? "no frames"
        : string.Create(
            CultureInfo.InvariantCulture,
            $"{Frames} frames in {TotalSeconds:0.0} s ({Frames / TotalSeconds:0.0} fps); recent frame p50 {RecentMilliseconds(0.5):0.0} ms, p99 {RecentMilliseconds(0.99):0.0} ms");
}

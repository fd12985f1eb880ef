using System.Globalization;

namespace Floodrun.Desktop.Host;

/// <summary>Frame times of the last <c>capacity</c> frames, for the debug overlay, the closing log line and the frame report.</summary>
internal sealed class FrameStats(int capacity = 600)
{
    private readonly double[] _recent = new double[capacity];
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

    /// <summary>The figures of the frames kept: rate, mean frame time and the median and slowest percent of frames.</summary>
    public string Figures() => _filled == 0
        ? "no frames"
        : string.Create(
            CultureInfo.InvariantCulture,
            $"{_filled} frames, {RecentFps:0.0} fps (mean frame {1000 / RecentFps:0.0} ms), frame p50 {RecentMilliseconds(0.5):0.0} ms, p99 {RecentMilliseconds(0.99):0.0} ms");

    public string Summary() => Frames == 0
        ? "no frames"
        : string.Create(
            CultureInfo.InvariantCulture,
            $"{Frames} frames in {TotalSeconds:0.0} s ({Frames / TotalSeconds:0.0} fps); recent frame p50 {RecentMilliseconds(0.5):0.0} ms, p99 {RecentMilliseconds(0.99):0.0} ms");
}

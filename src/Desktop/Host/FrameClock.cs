using System.Diagnostics;

namespace Floodrun.Desktop.Host;

/// <summary>
/// Measures the time between frames for the host loop. The engine gets the monotonic time, cut to
/// <see cref="MaxStepSeconds"/> after a stall; the gap reported for suspend detection is the longer
/// of the monotonic and the wall clock, because on Linux and macOS the monotonic clock stops while
/// the machine sleeps.
/// </summary>
internal sealed class FrameClock
{
    /// <summary>The longest frame handed to the engine, in seconds (the runtime cuts again at its own limit).</summary>
    public const float MaxStepSeconds = 0.25f;

    private readonly Stopwatch _monotonic = Stopwatch.StartNew();
    private TimeSpan _lastMonotonic;
    private DateTime _lastWall = DateTime.UtcNow;

    /// <summary>Seconds since the clock started, monotonic.</summary>
    public double Elapsed => _monotonic.Elapsed.TotalSeconds;

    /// <summary>Call once at the start of each frame.</summary>
    /// <returns>the gap since the last call by the longer-running clock, and the step for the engine</returns>
    public (double GapSeconds, float StepSeconds) Tick()
    {
        var monotonicNow = _monotonic.Elapsed;
        var wallNow = DateTime.UtcNow;
        var monotonic = (monotonicNow - _lastMonotonic).TotalSeconds;
        var wall = (wallNow - _lastWall).TotalSeconds;
        _lastMonotonic = monotonicNow;
        _lastWall = wallNow;
        return (Math.Max(monotonic, wall), (float)Math.Min(monotonic, MaxStepSeconds));
    }
}

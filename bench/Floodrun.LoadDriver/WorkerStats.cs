using System.Diagnostics;

namespace Floodrun.LoadDriver;

/// <summary>What one worker counts inside the measuring window (by send time), touched by its loop thread
/// only.</summary>
internal sealed class WorkerStats(long windowStart, long windowEnd)
{
    private static readonly double MicrosPerTick = 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>Receive time minus actual send time.</summary>
    public LatencyHistogram Latency { get; } = new();

    /// <summary>Receive time minus the time the send was due: a late send by a busy driver counts too.</summary>
    public LatencyHistogram LatencyFromSchedule { get; } = new();

    public LatencyHistogram SendLateness { get; } = new();

    public LatencyHistogram LoopPass { get; } = new();

    public long SentInWindow { get; set; }

    public long ReceivedInWindow { get; private set; }

    public long ReceivedOutsideWindow { get; private set; }

    public int Disconnects { get; set; }

    public bool InWindow(long timestamp) => timestamp >= windowStart && timestamp < windowEnd;

    public void Received(long sent, long scheduled, long now)
    {
        if (!InWindow(sent))
        {
            ReceivedOutsideWindow++;
            return;
        }

        ReceivedInWindow++;
        Latency.Add((now - sent) * MicrosPerTick);
        LatencyFromSchedule.Add((now - scheduled) * MicrosPerTick);
    }

    public static double Micros(long ticks) => ticks * MicrosPerTick;
}

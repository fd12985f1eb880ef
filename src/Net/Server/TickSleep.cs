using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Floodrun.Net.Server;

/// <summary>
/// Sleeps for less than a millisecond. <see cref="Thread.Sleep(int)"/> rounds up to whole milliseconds and, on
/// Linux, often oversleeps by several; the kernel's nanosleep keeps sub-millisecond ticks close to their time.
/// </summary>
internal static class TickSleep
{
    /// <summary>Sleeps until <paramref name="timestamp"/> (<see cref="Stopwatch"/> ticks); returns at once when it
    /// has passed.</summary>
    public static void Until(long timestamp)
    {
        long ticks = timestamp - Stopwatch.GetTimestamp();
        if (ticks <= 0)
        {
            return;
        }

        if (OperatingSystem.IsLinux())
        {
            long nanoseconds = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
            var duration = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
            _ = NanoSleep(ref duration, IntPtr.Zero);
        }
        else
        {
            Thread.Sleep(1);
        }
    }

    [DllImport("libc", EntryPoint = "nanosleep")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NanoSleep(ref TimeSpec duration, IntPtr remaining);

    /// <summary>The kernel's struct timespec on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}

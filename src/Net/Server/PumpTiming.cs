using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Floodrun.Net.Server;

/// <summary>
/// Timing for threads that wake often and briefly (a server's pumps, a load driver's loops). On Linux a busy
/// machine delays such wakes by milliseconds: <see cref="Thread.Sleep(int)"/> rounds up to whole milliseconds, and
/// a woken thread may wait for the running one's time slice (a few milliseconds) before it gets the core.
/// </summary>
public static class PumpTiming
{
    /// <summary>The time slice the calling thread asks for in <see cref="PreferPromptWakes"/>, nanoseconds.</summary>
    public const long ShortSliceNs = 100_000;

    private const long SchedSetAttr = 314;

    /// <summary>
    /// Asks the kernel to give the calling thread short time slices (<see cref="ShortSliceNs"/>), which lets it
    /// take a core from a long-running thread as soon as it wakes. Linux on x86-64 only (6.12 or later honours
    /// it); elsewhere, or when refused, nothing changes. Needs no privilege.
    /// </summary>
    public static void PreferPromptWakes()
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            var attributes = new SchedAttributes { Size = (uint)Marshal.SizeOf<SchedAttributes>(), Runtime = ShortSliceNs };
            _ = SysCall(SchedSetAttr, 0, ref attributes, 0);
        }
    }

    /// <summary>Sleeps until <paramref name="timestamp"/> (<see cref="Stopwatch"/> ticks), to within tens of
    /// microseconds on Linux (whole milliseconds elsewhere); returns at once when it has passed.</summary>
    public static void SleepUntil(long timestamp)
    {
        var ticks = timestamp - Stopwatch.GetTimestamp();
        if (ticks <= 0)
        {
            return;
        }

        if (OperatingSystem.IsLinux())
        {
            var nanoseconds = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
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

    [DllImport("libc", EntryPoint = "syscall")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SysCall(long number, int threadId, ref SchedAttributes attributes, uint flags);

    /// <summary>The kernel's struct timespec on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>The kernel's struct sched_attr (first version): policy 0 and nice 0 keep the thread an ordinary
    /// one; only the slice changes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SchedAttributes
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Floodrun.Net.Transport;

/// <summary>
/// Waits until one of a few sockets holds a datagram (ppoll on Linux). A pump that sleeps here wakes for traffic
/// instead of every few hundred microseconds, and reads only the sockets that hold something.
/// </summary>
internal static class SocketReadiness
{
    private const short PollIn = 0x001;
    private const int MaxSockets = 64;
    private const int EventFdNonBlocking = 0x800;

    /// <summary>True where the wait can see sockets; elsewhere <see cref="Wait"/> sleeps and calls every socket
    /// ready.</summary>
    public static bool Supported { get; } = OperatingSystem.IsLinux();

    /// <summary>
    /// Waits until a socket of <paramref name="sockets"/> is readable or <paramref name="deadline"/>
    /// (<see cref="Stopwatch"/> ticks) has passed; a deadline already past only looks. Bit i of the result is set
    /// when sockets[i] is readable (or has an error to read); at most 64 sockets.
    /// </summary>
    public static ulong Wait(ReadOnlySpan<int> sockets, long deadline)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sockets.Length, MaxSockets);
        var ticks = Math.Max(0, deadline - Stopwatch.GetTimestamp());
        if (!Supported)
        {
            if (ticks > 0)
            {
                Thread.Sleep(1);
            }

            return sockets.Length == MaxSockets ? ulong.MaxValue : (1UL << sockets.Length) - 1;
        }

        Span<PollFd> fds = stackalloc PollFd[sockets.Length];
        for (var i = 0; i < sockets.Length; i++)
        {
            fds[i] = new PollFd { Fd = sockets[i], Events = PollIn };
        }

        var nanoseconds = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
        var timeout = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        if (PPoll(ref MemoryMarshal.GetReference(fds), (ulong)fds.Length, ref timeout, IntPtr.Zero) <= 0)
        {
            return 0;
        }

        var ready = 0UL;
        for (var i = 0; i < fds.Length; i++)
        {
            if (fds[i].Returned != 0)
            {
                ready |= 1UL << i;
            }
        }

        return ready;
    }

    /// <summary>A descriptor that <see cref="Wake"/> makes readable, so a thread waiting with it among its sockets
    /// wakes at once (eventfd); -1 where waits are not <see cref="Supported"/>.</summary>
    public static int CreateWake() => Supported ? EventFd(0, EventFdNonBlocking) : -1;

    /// <summary>Makes <paramref name="wake"/> readable until <see cref="ClearWake"/>.</summary>
    public static void Wake(int wake)
    {
        if (wake >= 0)
        {
            var one = 1UL;
            _ = Write(wake, ref one, sizeof(ulong));
        }
    }

    /// <summary>Makes <paramref name="wake"/> quiet again.</summary>
    public static void ClearWake(int wake)
    {
        if (wake >= 0)
        {
            var count = 0UL;
            _ = Read(wake, ref count, sizeof(ulong));
        }
    }

    /// <summary>Closes a descriptor from <see cref="CreateWake"/>.</summary>
    public static void CloseWake(int wake)
    {
        if (wake >= 0)
        {
            _ = Close(wake);
        }
    }

    [DllImport("libc", EntryPoint = "eventfd")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int EventFd(uint initial, int flags);

    [DllImport("libc", EntryPoint = "write")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint Write(int fd, ref ulong value, nuint count);

    [DllImport("libc", EntryPoint = "read")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint Read(int fd, ref ulong value, nuint count);

    [DllImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "ppoll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int PPoll(ref PollFd fds, ulong count, ref TimeSpec timeout, IntPtr signalMask);

    /// <summary>The kernel's struct pollfd.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    /// <summary>The kernel's struct timespec on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}

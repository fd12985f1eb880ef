using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Floodrun.LoadDriver;

/// <summary>
/// Sleeps until one of a worker's client sockets has a datagram or a deadline passes (epoll, Linux), and says
/// which sockets to read: a worker then wakes for traffic instead of spinning, stamps receives when they arrive,
/// and reads only the sockets that hold something, however many it has.
/// </summary>
internal sealed class SocketWaiter : IDisposable
{
    private const uint EpollIn = 0x001;
    private const int EpollAdd = 1;

    private readonly int _epoll;
    private readonly EpollEvent[] _ready;

    public SocketWaiter(IReadOnlyList<Socket> sockets)
    {
        _epoll = EpollCreate(0);
        if (_epoll < 0)
        {
            throw new InvalidOperationException($"epoll_create1 failed: error {Marshal.GetLastPInvokeError()}");
        }

        for (var i = 0; i < sockets.Count; i++)
        {
            var wanted = new EpollEvent { Events = EpollIn, Data = (ulong)i };
            if (EpollControl(_epoll, EpollAdd, (int)sockets[i].Handle, ref wanted) != 0)
            {
                throw new InvalidOperationException($"epoll_ctl failed: error {Marshal.GetLastPInvokeError()}");
            }
        }

        _ready = new EpollEvent[Math.Clamp(sockets.Count, 1, 1024)];
    }

    /// <summary>Waits until a socket is readable or <paramref name="deadline"/> (<see cref="Stopwatch"/> ticks);
    /// fills <paramref name="readable"/> with the indexes of the readable sockets.</summary>
    public void Wait(long deadline, List<int> readable)
    {
        readable.Clear();
        var ticks = Math.Max(0, deadline - Stopwatch.GetTimestamp());
        var nanoseconds = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
        var timeout = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        var count = EpollWait(_epoll, _ready, _ready.Length, ref timeout, IntPtr.Zero);
        for (var i = 0; i < count; i++)
        {
            readable.Add((int)_ready[i].Data);
        }
    }

    public void Dispose() => _ = Close(_epoll);

    [DllImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int EpollCreate(int flags);

    [DllImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int EpollControl(int epoll, int operation, int fd, ref EpollEvent wanted);

    [DllImport("libc", EntryPoint = "epoll_pwait2", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int EpollWait(int epoll, [Out] EpollEvent[] ready, int max, ref TimeSpec timeout, IntPtr signalMask);

    [DllImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);

    /// <summary>The kernel's struct epoll_event on x86-64 (packed: 4 bytes of events, then 8 of data).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    /// <summary>The kernel's struct timespec on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}

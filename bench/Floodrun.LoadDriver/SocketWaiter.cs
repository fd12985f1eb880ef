using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Floodrun.LoadDriver;

/// <summary>
/// Sleeps until one of a worker's client sockets has a datagram or a deadline passes (ppoll, Linux), and says
/// which sockets to read: a worker then wakes for traffic instead of spinning, stamps receives when they
/// arrive, and reads only the sockets that hold something.
/// </summary>
internal sealed class SocketWaiter
{
    private const short PollIn = 0x001;

    private readonly PollFd[] _fds;

    public SocketWaiter(IReadOnlyList<Socket> sockets)
    {
        _fds = sockets.Select(s => new PollFd { Fd = (int)s.Handle, Events = PollIn }).ToArray();
    }

    /// <summary>Waits until a socket is readable or <paramref name="deadline"/> (<see cref="Stopwatch"/> ticks);
    /// fills <paramref name="readable"/> with the indexes of the readable sockets.</summary>
    public void Wait(long deadline, List<int> readable)
    {
        readable.Clear();
        var ticks = Math.Max(0, deadline - Stopwatch.GetTimestamp());
        var nanoseconds = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
        var timeout = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        if (PPoll(_fds, (ulong)_fds.Length, ref timeout, IntPtr.Zero) <= 0)
        {
            return;
        }

        for (var i = 0; i < _fds.Length; i++)
        {
            if (_fds[i].Returned != 0)
            {
                readable.Add(i);
                _fds[i].Returned = 0;
            }
        }
    }

    [DllImport("libc", EntryPoint = "ppoll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int PPoll([In, Out] PollFd[] fds, ulong count, ref TimeSpec timeout, IntPtr signalMask);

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

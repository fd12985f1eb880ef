namespace Floodrun.LoadDriver;

/// <summary>The measured server process at one moment: CPU time so far, drops at its own sockets, peak
/// memory. All zero without a process id.</summary>
internal readonly record struct ServerSample(double User, double System, long Drops, int Sockets, double PeakMiB)
{
    public double Cpu => User + System;

    public static ServerSample Take(int pid)
    {
        if (pid <= 0)
        {
            return default;
        }

        (var user, var system) = ProcStats.CpuSeconds(pid);
        (var drops, var sockets) = SocketDrops.Read(pid);
        return new ServerSample(user, system, drops, sockets, ProcStats.PeakResidentMiB(pid));
    }
}

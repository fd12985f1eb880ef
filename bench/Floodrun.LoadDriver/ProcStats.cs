namespace Floodrun.LoadDriver;

/// <summary>CPU time and resident memory of a process, read from /proc (Linux).</summary>
internal static class ProcStats
{
    /// <summary>Kernel clock ticks per second for /proc/&lt;pid&gt;/stat times (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    /// <summary>User + system CPU time of <paramref name="pid"/>, seconds.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");

        // The command name is in parentheses and may hold spaces: fields are counted after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var user = long.Parse(fields[11]);
        var system = long.Parse(fields[12]);
        return (user + system) / TicksPerSecond;
    }

    /// <summary>Resident set size of <paramref name="pid"/>, MiB.</summary>
    public static double RssMiB(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    }

    /// <summary>The 1, 5 and 15 minute load averages, as /proc/loadavg prints them.</summary>
    public static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
}

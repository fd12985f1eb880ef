namespace Floodrun.LoadDriver;

/// <summary>
/// Datagrams the kernel dropped at one process's own UDP sockets (their receive buffers were full): the sockets are
/// found by the inodes behind /proc/PID/fd and their counts read from /proc/PID/net/udp and udp6, the tables of
/// that process's own network namespace (Linux). Other processes' drops, the load clients' among them, are not
/// counted.
/// </summary>
internal static class SocketDrops
{
    /// <summary>Drops so far summed over <paramref name="pid"/>'s UDP sockets, and how many sockets it has.</summary>
    public static (long Drops, int Sockets) Read(int pid)
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
        {
            var target = new FileInfo(fd).LinkTarget;
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal))
            {
                inodes.Add(target[8..^1]);
            }
        }

        long drops = 0;
        var sockets = 0;
        foreach (var table in new[] { $"/proc/{pid}/net/udp", $"/proc/{pid}/net/udp6" })
        {
            if (!File.Exists(table))
            {
                continue;
            }

            // sl local rem st tx:rx tr:when retrnsmt uid timeout inode ref pointer drops
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 12 && inodes.Contains(fields[9]))
                {
                    drops += long.Parse(fields[^1]);
                    sockets++;
                }
            }
        }

        return (drops, sockets);
    }
}

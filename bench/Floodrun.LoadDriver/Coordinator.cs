using System.Diagnostics;
using Floodrun.Net.Transport;

namespace Floodrun.LoadDriver;

/// <summary>
/// The parent process: starts the server (or uses the given one), spreads the rooms over worker processes,
/// starts them all at one monotonic time, samples the server's CPU over the window and prints the figures.
/// </summary>
internal static class Coordinator
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    public static int Run(LoadOptions options)
    {
        var children = new List<Process>();
        Process? server = null;
        try
        {
            var address = options.Server ?? "";
            var serverPid = options.ServerPid;
            if (options.Server is null)
            {
                server = StartSelf("server", options.ServerMode, options.ShardCount.ToString());
                children.Add(server);
                var portLine = server.StandardOutput.ReadLine();
                if (portLine is null || !portLine.StartsWith("PORT ", StringComparison.Ordinal))
                {
                    Console.Error.WriteLine("the server did not start");
                    return 1;
                }

                address = $"127.0.0.1:{portLine[5..]}";
                serverPid = server.Id;
            }

            (var host, var port) = UdpClientTransport.ParseAddress(address);
            var workers = Math.Min(options.WorkerCount, options.Rooms);
            Console.WriteLine($"{options.Rooms} rooms x {options.Players} players ({options.Clients} clients in {workers} processes), "
                + $"{options.RateHz:0} Hz, {LoadClient.StateBytes}-byte state, warm-up {options.WarmupSeconds:0.#} s, "
                + $"window {options.WindowSeconds:0.#} s, server {address}"
                + (options.Server is null ? $" ({options.ServerMode}, {options.ShardCount} shards)" : "")
                + $"; workers {(options.Spin ? "spin" : "pass at most once per ms")}");

            var workerProcesses = new List<Process>();
            for (var w = 0; w < workers; w++)
            {
                var first = options.Rooms * w / workers;
                var count = options.Rooms * (w + 1) / workers - first;
                var args = new List<string> { "worker", host, port.ToString(), first.ToString(), count.ToString(),
                    "--rooms", options.Rooms.ToString(), "--players", options.Players.ToString(),
                    "--warmup", options.WarmupSeconds.ToString("R"), "--window", options.WindowSeconds.ToString("R"),
                    "--rate", options.RateHz.ToString("R"), "--seed", (options.Seed + w).ToString(),
                    "--pace", options.Spin ? "spin" : "sleep" };
                var worker = StartSelf(args.ToArray());
                children.Add(worker);
                workerProcesses.Add(worker);
            }

            var setup = Stopwatch.StartNew();
            foreach (var worker in workerProcesses)
            {
                var line = worker.StandardOutput.ReadLine();
                if (line != "READY")
                {
                    Console.Error.WriteLine($"a worker failed to set up: {line ?? "(exited)"}");
                    return 1;
                }
            }

            Console.WriteLine($"rooms formed in {setup.Elapsed.TotalSeconds:0.0} s");
            var frequency = Stopwatch.Frequency;
            var start = Stopwatch.GetTimestamp() + frequency / 2;
            foreach (var worker in workerProcesses)
            {
                worker.StandardInput.WriteLine($"GO {start}");
                worker.StandardInput.Flush();
            }

            var windowStart = start + (long)(options.WarmupSeconds * frequency);
            var windowEnd = windowStart + (long)(options.WindowSeconds * frequency);
            SleepUntil(windowStart);
            var cpuBefore = serverPid > 0 ? ProcStats.CpuSeconds(serverPid) : 0;
            var dropsBefore = UdpCounters.Read();
            var cpuFrom = Stopwatch.GetTimestamp();
            var wakes = MeasureWakes(windowEnd);
            var cpuAfter = serverPid > 0 ? ProcStats.CpuSeconds(serverPid) : 0;
            var cpuSpan = (Stopwatch.GetTimestamp() - cpuFrom) / (double)frequency;
            var rss = serverPid > 0 ? ProcStats.RssMiB(serverPid) : 0;
            var drops = UdpCounters.Read() - dropsBefore;

            var result = Report(options, workerProcesses, (cpuAfter - cpuBefore) / cpuSpan, rss, serverPid > 0);
            Console.WriteLine($"machine: load average {ProcStats.LoadAverage()}; a 1 ms sleep woke late by p50 {Ms(wakes.Percentile(0.5))}  "
                + $"p99 {Ms(wakes.Percentile(0.99))}  p99.9 {Ms(wakes.Percentile(0.999))}; UDP drops in the window: {drops}");
            return result;
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.HasExited)
                {
                    if (child == server)
                    {
                        child.StandardInput.Close();
                    }

                    if (!child.WaitForExit(5000))
                    {
                        child.Kill();
                    }
                }

                child.Dispose();
            }
        }
    }

    private static int Report(LoadOptions options, List<Process> workers, double serverCores, double rssMiB, bool haveServer)
    {
        var latency = new LatencyHistogram();
        var lateness = new LatencyHistogram();
        var pass = new LatencyHistogram();
        long sent = 0, expected = 0, received = 0, disconnects = 0;
        var deadline = Stopwatch.StartNew();
        foreach (var worker in workers)
        {
            while (worker.StandardOutput.ReadLine() is { } line)
            {
                if (deadline.Elapsed > RunLimit)
                {
                    Console.Error.WriteLine("workers did not finish in time");
                    return 1;
                }

                var parts = line.Split(' ', 2);
                switch (parts[0])
                {
                    case "SENT":
                        var n = line.Split(' ');
                        sent += long.Parse(n[1]);
                        expected += long.Parse(n[3]);
                        received += long.Parse(n[5]);
                        disconnects += long.Parse(n[7]);
                        break;
                    case "LAT": latency.Merge(parts[1]); break;
                    case "LATE": lateness.Merge(parts[1]); break;
                    case "PASS": pass.Merge(parts[1]); break;
                    default: Console.WriteLine($"worker: {line}"); break;
                }
            }
        }

        var window = options.WindowSeconds;
        Console.WriteLine($"relay latency (one way, send to receive): p50 {Ms(latency.Percentile(0.5))}  p99 {Ms(latency.Percentile(0.99))}  "
            + $"p99.9 {Ms(latency.Percentile(0.999))}  max {Ms(latency.MaxMicros)}");
        Console.WriteLine($"delivered: {100.0 * received / Math.Max(1, expected):0.000} % ({received:N0} of {expected:N0}); "
            + $"disconnects {disconnects}");
        Console.WriteLine($"messages/s: in {sent / window:N0}  out {received / window:N0}");
        if (haveServer)
        {
            Console.WriteLine($"server: CPU {100 * serverCores:0.0} % of one core, RSS {rssMiB:0} MiB");
        }

        Console.WriteLine($"driver scheduling delay (send late by): p50 {Ms(lateness.Percentile(0.5))}  p99 {Ms(lateness.Percentile(0.99))}  "
            + $"max {Ms(lateness.MaxMicros)}; loop pass p99 {Ms(pass.Percentile(0.99))}");
        return 0;
    }

    private static string Ms(double micros) => $"{micros / 1000:0.00} ms";

    /// <summary>Sleeps 1 ms at a time until <paramref name="timestamp"/> and records how late each wake was: the
    /// server's ticks and the workers' passes wait for thread wakes like these.</summary>
    private static LatencyHistogram MeasureWakes(long timestamp)
    {
        var late = new LatencyHistogram();
        while (Stopwatch.GetTimestamp() < timestamp)
        {
            var before = Stopwatch.GetTimestamp();
            Thread.Sleep(1);
            late.Add(Math.Max(0, WorkerStats.Micros(Stopwatch.GetTimestamp() - before) - 1000));
        }

        return late;
    }

    private static void SleepUntil(long timestamp)
    {
        while (Stopwatch.GetTimestamp() < timestamp)
        {
            Thread.Sleep(5);
        }
    }

    private static Process StartSelf(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Coordinator).Assembly.Location);
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start a child process");
    }
}

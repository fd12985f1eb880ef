/*
 * Runs a load measurement from the parent side and turns what its child processes print into a
 * report. Run settles the server address, then picks RunJoinBurst when a join burst is asked for
 * and RunRelay otherwise; both split the load among workers that are this same program, started by
 * StartSelf. After start-up they talk over redirected standard streams: each worker prints READY,
 * Go answers with a shared start time, and the workers later print their results. A child must go
 * into the children list as soon as it is started, because the finally block in Run stops just
 * those.
 */
using System.Diagnostics;
using Floodrun.Net.Transport;

namespace Floodrun.LoadDriver;

/// <summary>
/// The parent process: finds the server (the one named by --server, or with --own-server one it starts the way
/// the standalone server starts), spreads the clients over worker processes, starts them all at one monotonic
/// time, samples the server process over the window and prints the figures with the machine's load before and
/// after.
/// </summary>
internal static class Coordinator
{
    /// <summary>
    /// Counted from the end of the measuring window, so a long warm-up or window does not use it
    /// up.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    public static int Run(LoadOptions options)
    {
        if (options.Server is null && !options.OwnServer)
        {
            throw new ArgumentException(
                "name the server to measure: --server HOST:PORT --server-pid PID (or --own-server to start one here)");
        }

        // Holds the server and the workers alike, so that an early return or an exception still
        // ends them in the finally block.
        var children = new List<Process>();
        Process? server = null;
        try
        {
            // With both a named server and --own-server, the started one wins: address and pid are
            // overwritten below.
            var address = options.Server ?? "";
            var serverPid = options.ServerPid;
            if (options.OwnServer)
            {
                var args = new List<string> { "server" };
                if (options.ServerShards is { } shards)
                {
                    args.AddRange(["--shards", shards.ToString()]);
                }

                if (options.ServerLoop is { } loop)
                {
                    args.AddRange(["--loop", loop]);
                }

                server = StartSelf(args.ToArray());
                children.Add(server);
                // The child's first line must be "PORT n". Reading it also waits until the server
                // has a port to give, and null means that its output closed without one.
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
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average before {ProcStats.LoadAverage()}");
            var result = options.JoinBurst > 0
                ? RunJoinBurst(options, host, port, serverPid, children)
                : RunRelay(options, host, port, serverPid, children);
            Console.WriteLine($"machine: load average after {ProcStats.LoadAverage()}");
            return result;
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.HasExited)
                {
                    // Closing standard input gives the child an end of input to stop on; one that
                    // is still running 5 s later is killed.
                    child.StandardInput.Close();
                    if (!child.WaitForExit(5000))
                    {
                        child.Kill();
                    }
                }

                child.Dispose();
            }
        }
    }

    private static int RunRelay(LoadOptions options, string host, int port, int serverPid, List<Process> children)
    {
        // At most one worker per room, so no worker gets an empty share and no room is split
        // between processes.
        var workers = Math.Min(options.WorkerCount, options.Rooms);
        Console.WriteLine($"{options.Rooms} rooms x {options.Players} players ({options.Clients} clients in {workers} processes), "
            + $"{options.RateHz:0} Hz, {LoadClient.StateBytes}-byte state, warm-up {options.WarmupSeconds:0.#} s, "
            + $"window {options.WindowSeconds:0.#} s, server {host}:{port} (pid {serverPid}); "
            + "workers sleep until a send is due or a datagram arrives");

        var workerProcesses = new List<Process>();
        for (var w = 0; w < workers; w++)
        {
            // Cutting at rooms * w / workers covers every room once, with shares that differ by at
            // most one: 10 rooms over 3 workers start at 0, 3 and 6 and get 3, 3 and 4.
            var first = options.Rooms * w / workers;
            var count = options.Rooms * (w + 1) / workers - first;
            var args = new List<string> { "worker", host, port.ToString(), first.ToString(), count.ToString() };
            // Each worker gets a seed of its own, the base seed plus its index.
            args.AddRange(options.WorkerArguments(options.Seed + w));
            var worker = StartSelf(args.ToArray());
            children.Add(worker);
            workerProcesses.Add(worker);
        }

        var setup = Stopwatch.StartNew();
        if (!AwaitReady(workerProcesses))
        {
            return 1;
        }

        Console.WriteLine($"rooms formed in {setup.Elapsed.TotalSeconds:0.0} s");
        var frequency = Stopwatch.Frequency;
        // The window is worked out from the same start stamp that the workers receive, so both
        // sides count warm-up from one moment on the machine's monotonic clock.
        var start = Go(workerProcesses);
        var windowStart = start + (long)(options.WarmupSeconds * frequency);
        var windowEnd = windowStart + (long)(options.WindowSeconds * frequency);
        SleepUntil(windowStart);
        var before = ServerSample.Take(serverPid);
        var cpuFrom = Stopwatch.GetTimestamp();
        // This call is also the wait for the window to end; the server sample after it must not be
        // taken earlier.
        var wakes = MeasureWakes(windowEnd);
        var after = ServerSample.Take(serverPid);
        // The time that really passed between the samples, used for the CPU share instead of the
        // nominal window because sleeps overrun.
        var span = (Stopwatch.GetTimestamp() - cpuFrom) / (double)frequency;

        var latency = new LatencyHistogram();
        var fromSchedule = new LatencyHistogram();
        var lateness = new LatencyHistogram();
        var pass = new LatencyHistogram();
        long sent = 0, expected = 0, received = 0, disconnects = 0;
        var deadline = Stopwatch.StartNew();
        foreach (var worker in workerProcesses)
        {
            // A relay worker's results end when its output closes, so null is the normal way out
            // of this loop. Lines of later workers wait in their pipes meanwhile.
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
                        // Labels and numbers alternate on this line, so the values are at the odd
                        // positions.
                        var n = line.Split(' ');
                        sent += long.Parse(n[1]);
                        expected += long.Parse(n[3]);
                        received += long.Parse(n[5]);
                        disconnects += long.Parse(n[7]);
                        break;
                    // Percentiles of separate workers can't be averaged, so each sends its bucket
                    // counts and they are added up here before any percentile is taken.
                    case "LAT": latency.Merge(parts[1]); break;
                    case "SCHED": fromSchedule.Merge(parts[1]); break;
                    case "LATE": lateness.Merge(parts[1]); break;
                    case "PASS": pass.Merge(parts[1]); break;
                    default: Console.WriteLine($"worker: {line}"); break;
                }
            }
        }

        var window = options.WindowSeconds;
        Console.WriteLine($"relay latency from actual send: {Percentiles(latency)}");
        Console.WriteLine($"relay latency from scheduled send: {Percentiles(fromSchedule)}");
        // Max(1, …) keeps the division defined when nothing was expected; the result is then 0 %
        // if nothing arrived.
        Console.WriteLine($"delivered: {100.0 * received / Math.Max(1, expected):0.000} % ({received:N0} of {expected:N0}); "
            + $"disconnects {disconnects}");
        if (serverPid > 0)
        {
            // The server's counters run from before the window, so just the differences belong to
            // it. With 100,000 sent in 10 s and 500 drops, "in" is 9,950 messages/s.
            var drops = after.Drops - before.Drops;
            var cpu = after.Cpu - before.Cpu;
            var userShare = (after.User - before.User) / Math.Max(1e-9, cpu);
            Console.WriteLine($"messages/s: sent {sent / window:N0}  in {(sent - drops) / window:N0} (sent less the drops at "
                + $"the server's {after.Sockets} sockets)  out {received / window:N0}");
            // CPU is in seconds: 2.5 s over a 10 s span is 25 % of one core, and with 1,000,000
            // messages delivered it is 2.5 µs each. Several busy cores can take the share above
            // 100 %.
            Console.WriteLine($"server: CPU {100 * cpu / span:0.0} % of one core ({100 * userShare:0} % user), "
                + $"{1e6 * cpu / Math.Max(1, received):0.0} µs per delivered message; peak memory (VmHWM) {after.PeakMiB:0} MiB; "
                + $"drops at its sockets in the window: {drops:N0}");
        }
        else
        {
            Console.WriteLine($"messages/s: sent {sent / window:N0}  out {received / window:N0} (no --server-pid: no server figures)");
        }

        Console.WriteLine($"driver: send late by p50 {Ms(lateness.Percentile(0.5))}  p99 {Ms(lateness.Percentile(0.99))}  "
            + $"max {Ms(lateness.MaxMicros)}; loop pass p99 {Ms(pass.Percentile(0.99))}; a 1 ms sleep woke late by p50 "
            + $"{Ms(wakes.Percentile(0.5))}  p99 {Ms(wakes.Percentile(0.99))}  p99.9 {Ms(wakes.Percentile(0.999))}");
        return 0;
    }

    private static int RunJoinBurst(LoadOptions options, string host, int port, int serverPid, List<Process> children)
    {
        // At most one worker per client, so none is started with nothing to do.
        var workers = Math.Min(options.WorkerCount, options.JoinBurst);
        Console.WriteLine($"join burst: {options.JoinBurst} clients in {workers} processes connect at once and join random "
            + $"rooms of {options.Players}, server {host}:{port} (pid {serverPid})");
        var workerProcesses = new List<Process>();
        for (var w = 0; w < workers; w++)
        {
            // Same split as in RunRelay, but over clients: a random room may fill up with clients
            // from several workers.
            var first = options.JoinBurst * w / workers;
            var count = options.JoinBurst * (w + 1) / workers - first;
            var args = new List<string> { "worker", host, port.ToString(), first.ToString(), count.ToString() };
            args.AddRange(options.WorkerArguments(options.Seed + w));
            var worker = StartSelf(args.ToArray());
            children.Add(worker);
            workerProcesses.Add(worker);
        }

        if (!AwaitReady(workerProcesses))
        {
            return 1;
        }

        // Taken before Go, so that drops from the very first connects are counted.
        var before = ServerSample.Take(serverPid);
        _ = Go(workerProcesses);
        var fromConnect = new LatencyHistogram();
        var fromJoin = new LatencyHistogram();
        var members = new Dictionary<string, int>(StringComparer.Ordinal);
        var failures = new List<string>();
        foreach (var worker in workerProcesses)
        {
            // A worker stays alive after DONE to hold its connections, so waiting for its output
            // to close would stall here.
            while (worker.StandardOutput.ReadLine() is { } line && line != "DONE")
            {
                // Four parts at most, so a room name with spaces stays whole. "JOINED 5200 3100
                // abc" means 5.2 ms from connect, 3.1 ms from the join request, room abc.
                var parts = line.Split(' ', 4);
                if (parts[0] == "JOINED")
                {
                    fromConnect.Add(double.Parse(parts[1]));
                    fromJoin.Add(double.Parse(parts[2]));
                    // Counted by room name over all workers, as one worker sees just its own
                    // clients.
                    members[parts[3]] = members.GetValueOrDefault(parts[3]) + 1;
                }
                else
                {
                    failures.Add(line);
                }
            }
        }

        var after = ServerSample.Take(serverPid);
        foreach (var worker in workerProcesses)
        {
            // Sent after every worker has reported and the server was sampled, so that no leaving
            // client changes the room counts or the sample.
            worker.StandardInput.WriteLine("END");
            worker.StandardInput.Flush();
        }

        // With rooms of 4 and member counts 4, 4 and 2, this gives 2 full, 0 overfilled and 1
        // short.
        var full = members.Values.Count(n => n == options.Players);
        var over = members.Values.Count(n => n > options.Players);
        Console.WriteLine($"joined {fromConnect.Count} of {options.JoinBurst}; rooms formed {members.Count}, full {full}, "
            + $"overfilled {over}, short {members.Count - full - over}");
        Console.WriteLine($"join latency with connect: {Percentiles(fromConnect)}");
        Console.WriteLine($"join latency from the join request: {Percentiles(fromJoin)}");
        if (serverPid > 0)
        {
            Console.WriteLine($"server: drops at its {after.Sockets} sockets {after.Drops - before.Drops}; "
                + $"peak memory (VmHWM) {after.PeakMiB:0} MiB");
        }

        // Many clients tend to fail with the same text, so up to five different ones are shown;
        // the exit code still depends on all failures.
        foreach (var failure in failures.Distinct().Take(5))
        {
            Console.WriteLine($"worker: {failure}");
        }

        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Takes one line from each worker in turn. The order does not matter, since a READY that comes
    /// early waits in its pipe, and all must be ready before Go may be called.
    /// </summary>
    private static bool AwaitReady(List<Process> workers)
    {
        foreach (var worker in workers)
        {
            var line = worker.StandardOutput.ReadLine();
            if (line != "READY")
            {
                Console.Error.WriteLine($"a worker failed to set up: {line ?? "(exited)"}");
                return false;
            }
        }

        return true;
    }

    /// <summary>Tells every worker the shared start time, half a second from now; returns it.</summary>
    private static long Go(List<Process> workers)
    {
        // The half second lets the line reach every worker before the moment comes, so that they
        // begin together and not in the order they were told.
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        foreach (var worker in workers)
        {
            worker.StandardInput.WriteLine($"GO {start}");
            worker.StandardInput.Flush();
        }

        return start;
    }

    /// <summary>
    /// Reads a histogram in µs and prints ms; the maximum is the exact largest sample, while
    /// percentiles are bucket edges.
    /// </summary>
    private static string Percentiles(LatencyHistogram h) =>
        $"p50 {Ms(h.Percentile(0.5))}  p99 {Ms(h.Percentile(0.99))}  p99.9 {Ms(h.Percentile(0.999))}  max {Ms(h.MaxMicros)}";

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
            // Lateness is what the sleep took beyond the 1,000 µs asked for: a wake after 1,060 µs
            // counts as 60, and an early one as 0.
            late.Add(Math.Max(0, WorkerStats.Micros(Stopwatch.GetTimestamp() - before) - 1000));
        }

        return late;
    }

    /// <summary>
    /// Steps of 5 ms can overshoot the target a little, which is why RunRelay measures its span
    /// from a fresh timestamp.
    /// </summary>
    private static void SleepUntil(long timestamp)
    {
        while (Stopwatch.GetTimestamp() < timestamp)
        {
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Redirected input and output carry the whole exchange with the child and need UseShellExecute
    /// off; its error output is not redirected and goes where the parent's goes.
    /// </summary>
    private static Process StartSelf(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // When the program runs through the dotnet host, the process path is the host itself, so
        // the assembly has to be its first argument, ahead of the child's own.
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

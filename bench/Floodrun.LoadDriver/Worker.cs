using System.Diagnostics;

namespace Floodrun.LoadDriver;

/// <summary>
/// A child process holding whole rooms of load clients. It forms its rooms, says READY, keeps its connections
/// alive until the coordinator's GO with the shared start time, then sends state at the set rate with a random
/// phase per client, and finally prints its counts. Between passes it sleeps until a send is due or a datagram
/// arrives (at most <see cref="LoadOptions.PassMs"/>), with no scheduler favours and no spinning: the driver must
/// not buy the server's latency with cores.
/// </summary>
internal static class Worker
{
    /// <summary>Every client's library timers (acknowledgements, pings) run at least this often, milliseconds.</summary>
    private const double TimersMs = 5;

    public static int Run(IReadOnlyList<string> args)
    {
        var host = args[0];
        var port = int.Parse(args[1]);
        var firstRoom = int.Parse(args[2]);
        var roomCount = int.Parse(args[3]);
        var options = LoadOptions.Parse(args.Skip(4).ToList());

        var go = new TaskCompletionSource<long>();
        var end = new ManualResetEventSlim(false);
        var stdin = new Thread(() =>
        {
            var line = Console.ReadLine();
            go.TrySetResult(line is not null && line.StartsWith("GO ", StringComparison.Ordinal) ? long.Parse(line[3..]) : -1);
            while (line is not null && line != "END")
            {
                line = Console.ReadLine();
            }

            end.Set();
        })
        { IsBackground = true };
        stdin.Start();
        if (options.JoinBurst > 0)
        {
            return JoinBurst.Run(host, port, firstRoom, roomCount, options, go.Task, end);
        }

        var setupStats = new WorkerStats(0, 0);
        var clients = new List<LoadClient>();
        for (var r = firstRoom; r < firstRoom + roomCount; r++)
        {
            for (var p = 0; p < options.Players; p++)
            {
                clients.Add(new LoadClient(r, p == 0, setupStats, options.ClientAddress(r)));
            }
        }

        foreach (var client in clients)
        {
            client.Connect(host, port);
        }

        if (!PumpUntil(clients, () => clients.All(c => c.Welcomed), TimeSpan.FromSeconds(60), "connect")
            || !Form(clients, options))
        {
            return 1;
        }

        Console.WriteLine("READY");
        while (!go.Task.IsCompleted)
        {
            Pump(clients, 1);
            Thread.Sleep(1);
        }

        var start = go.Task.Result;
        if (start < 0)
        {
            return 1;
        }

        return Measure(clients, options, start);
    }

    private static bool Form(List<LoadClient> clients, LoadOptions options)
    {
        foreach (var creator in clients.Where(c => c.IsCreator))
        {
            creator.JoinOrCreate($"load-{creator.Room}", options.Players);
        }

        if (!PumpUntil(clients, () => clients.Where(c => c.IsCreator).All(c => c.Joined), TimeSpan.FromSeconds(30), "create"))
        {
            return false;
        }

        foreach (var joiner in clients.Where(c => !c.IsCreator))
        {
            joiner.JoinOrCreate($"load-{joiner.Room}", options.Players);
        }

        return PumpUntil(clients, () => clients.All(c => c.Joined), TimeSpan.FromSeconds(30), "join");
    }

    private static int Measure(List<LoadClient> clients, LoadOptions options, long start)
    {
        var frequency = Stopwatch.Frequency;
        var interval = (long)(frequency / options.RateHz);
        var windowStart = start + (long)(options.WarmupSeconds * frequency);
        var windowEnd = windowStart + (long)(options.WindowSeconds * frequency);
        var drainEnd = windowEnd + frequency;
        var stats = new WorkerStats(windowStart, windowEnd);
        foreach (var client in clients)
        {
            client.RebindStats(stats);
        }

        var random = new Random(options.Seed * 7919 + clients[0].Room);
        foreach (var client in clients)
        {
            client.NextSend = start + (long)(random.NextDouble() * interval);
        }

        // Each pass: read the sockets that hold something, send what is due, flush the clients that sent and run
        // every client's timers now and then, then sleep until the next send is due or a datagram arrives.
        var timers = (long)(TimersMs * frequency / 1000);
        var pass = (long)(options.PassMs * frequency / 1000);
        using var waiter = new SocketWaiter(clients.Select(c => c.Socket).ToList());
        var readable = new List<int>();
        var sequence = 0;
        var lastTimers = Stopwatch.GetTimestamp();
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= drainEnd)
            {
                break;
            }

            foreach (var i in readable)
            {
                clients[i].Manager.PollEvents();
            }

            now = Stopwatch.GetTimestamp();
            var passStart = now;
            var allTimers = now - lastTimers >= timers;
            var nextSend = drainEnd;
            foreach (var client in clients)
            {
                var due = now < windowEnd && now >= client.NextSend;
                if (due)
                {
                    if (stats.InWindow(now))
                    {
                        stats.SendLateness.Add(WorkerStats.Micros(now - client.NextSend));
                        stats.SentInWindow++;
                    }

                    client.SendState(now, client.NextSend, sequence++);
                    client.NextSend += interval;
                }

                if (due || allTimers)
                {
                    client.Update(now);
                }

                nextSend = Math.Min(nextSend, now < windowEnd ? client.NextSend : drainEnd);
            }

            if (allTimers)
            {
                lastTimers = now;
            }

            now = Stopwatch.GetTimestamp();
            if (stats.InWindow(now))
            {
                stats.LoopPass.Add(WorkerStats.Micros(now - passStart));
            }

            waiter.Wait(Math.Min(nextSend, Math.Min(lastTimers + timers, now + pass)), readable);
        }

        var expected = stats.SentInWindow * (options.Players - 1);
        Console.WriteLine($"SENT {stats.SentInWindow} EXPECTED {expected} RECEIVED {stats.ReceivedInWindow} DISCONNECTS {stats.Disconnects}");
        Console.WriteLine("LAT " + stats.Latency.Serialize());
        Console.WriteLine("SCHED " + stats.LatencyFromSchedule.Serialize());
        Console.WriteLine("LATE " + stats.SendLateness.Serialize());
        Console.WriteLine("PASS " + stats.LoopPass.Serialize());
        foreach (var client in clients)
        {
            client.Manager.Stop();
        }

        return 0;
    }

    /// <summary>One pass over every client: read, then send and run the library's timers for
    /// <paramref name="elapsedMs"/> since the last pass.</summary>
    public static void Pump(List<LoadClient> clients, float elapsedMs)
    {
        foreach (var client in clients)
        {
            client.Manager.PollEvents();
            client.Manager.ManualUpdate(elapsedMs);
        }
    }

    private static bool PumpUntil(List<LoadClient> clients, Func<bool> done, TimeSpan limit, string step)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit || clients.FirstOrDefault(c => c.Failure is not null) is { } failed)
            {
                var why = clients.FirstOrDefault(c => c.Failure is not null)?.Failure ?? "timed out";
                Console.WriteLine($"FAIL {step}: {why}");
                return false;
            }

            Pump(clients, 1);
            Thread.Sleep(1);
        }

        return true;
    }
}

using System.Diagnostics;
using Floodrun.Net.Server;

namespace Floodrun.LoadDriver;

/// <summary>
/// A worker's share of a join burst: its clients connect at the shared start time and each joins a random room
/// of <see cref="LoadOptions.Players"/> players (or makes one) as soon as it is welcomed. It prints one JOINED line per
/// client (room, µs from connect, µs from the join request) and keeps the connections until the coordinator says
/// END, so no leave frees a seat while others still join.
/// </summary>
internal static class JoinBurst
{
    private static readonly TimeSpan JoinLimit = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan HoldLimit = TimeSpan.FromSeconds(30);

    // first: the first client's number in the whole burst; each four share a loopback address, as a household would
    public static int Run(
        string host, int port, int first, int count, LoadOptions options, Task<long> go, ManualResetEventSlim end)
    {
        var stats = new WorkerStats(0, 0);
        var clients = Enumerable.Range(first, count)
            .Select(i => new LoadClient(0, creator: false, stats, options.ClientAddress(i / options.Players))
            {
                JoinRandomPlayers = options.Players,
            })
            .ToList();
        Console.WriteLine("READY");
        if (!go.Wait(TimeSpan.FromSeconds(60)) || go.Result < 0)
        {
            return 1;
        }

        PumpTiming.SleepUntil(go.Result);
        foreach (var client in clients)
        {
            client.Connect(host, port);
        }

        var pass = (long)(options.PassMs * Stopwatch.Frequency / 1000);
        var clock = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        while (clock.Elapsed < JoinLimit && clients.Any(c => !c.Joined && c.Failure is null))
        {
            var passStart = Stopwatch.GetTimestamp();
            Worker.Pump(clients, (float)Stopwatch.GetElapsedTime(last, passStart).TotalMilliseconds);
            last = passStart;
            PumpTiming.SleepUntil(passStart + pass);
        }

        foreach (var client in clients)
        {
            if (client.Joined)
            {
                Console.WriteLine($"JOINED {WorkerStats.Micros(client.JoinedAt - client.ConnectAt):0} "
                    + $"{WorkerStats.Micros(client.JoinedAt - client.JoinSentAt):0} {client.RoomName}");
            }
            else
            {
                Console.WriteLine($"FAIL {client.Failure ?? "not joined in time"}");
            }
        }

        Console.WriteLine("DONE");
        clock.Restart();
        while (!end.IsSet && clock.Elapsed < HoldLimit)
        {
            Worker.Pump(clients, 5);
            Thread.Sleep(5);
        }

        foreach (var client in clients)
        {
            client.Manager.Stop();
        }

        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using Floodrun.Net;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Benchmarks;

/// <summary>
/// Bytes per second each client receives during a bot match (budget: 8 KB/s): a room service in this process on
/// loopback UDP, counting what it sends to each peer, and four <c>floodrun bot --until-results</c> processes playing
/// the course to the results. Prints each client's mean over its match and its busiest second. The count is the
/// room service's messages; the UDP library adds a few bytes of header per datagram on top.
/// </summary>
public static class MatchTraffic
{
    public static void Run(string floodrun)
    {
        // library threads receive and send; the pump below runs the room service
        var udp = new UdpServerTransport(IPAddress.Loopback, 0, manualMode: false);
        var counting = new CountingServerTransport(udp);
        using var server = new RoomServer(counting, log: new NullNetLog());
        var port = udp.Port;
        using var stop = new CancellationTokenSource();
        var pump = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                server.Tick(TimeSpan.FromMilliseconds(Environment.TickCount64));
                Thread.Sleep(1);
            }
        });
        pump.Start();
        var home = Directory.CreateTempSubdirectory("floodrun-traffic-").FullName;
        var bots = new List<Process>();
        var clock = Stopwatch.StartNew();
        try
        {
            for (var i = 1; i <= 4; i++)
            {
                bots.Add(StartBot(floodrun, port, i, home));
                // the first makes the room; the others join it
                Thread.Sleep(i == 1 ? 4000 : 200);
            }

            foreach (var bot in bots)
            {
                if (!bot.WaitForExit(TimeSpan.FromSeconds(180)))
                {
                    bot.Kill(entireProcessTree: true);
                }
            }
        }
        finally
        {
            stop.Cancel();
            pump.Join();
            Directory.Delete(home, recursive: true);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"room service on 127.0.0.1:{port}; {bots.Count(b => b.ExitCode == 0)} of 4 bots reached the results in {clock.Elapsed.TotalSeconds:0} s"));
        foreach (var (peer, traffic) in counting.Sent.OrderBy(p => p.Key))
        {
            var seconds = traffic.BySecond.Count;
            var busiest = traffic.BySecond.Values.Max();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"client {peer}: {traffic.Bytes / 1024.0:0.0} KB in {traffic.Messages} messages over {seconds} s: "
                + $"mean {traffic.Bytes / 1024.0 / Math.Max(seconds, 1):0.00} KB/s, busiest second {busiest / 1024.0:0.00} KB/s"));
        }
    }

    private static Process StartBot(string floodrun, int port, int number, string home)
    {
        var start = new ProcessStartInfo(floodrun) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "bot", "--server", $"127.0.0.1:{port}", "--nickname", $"Bot {number}", "--until-results", "--exit-after", "150" })
        {
            start.ArgumentList.Add(arg);
        }

        var own = Path.Combine(home, number.ToString(CultureInfo.InvariantCulture));
        start.Environment["HOME"] = own;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(own, "data");
        start.Environment["FLOODRUN_PREFS"] = Path.Combine(own, "prefs");
        start.Environment["TMPDIR"] = Path.Combine(own, "tmp");
        Directory.CreateDirectory(Path.Combine(own, "tmp"));
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}

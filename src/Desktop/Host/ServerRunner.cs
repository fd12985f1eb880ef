using System.Diagnostics;
using System.Net.Sockets;
using Floodrun.Chat.Server;
using Floodrun.Desktop.Cli;
using Floodrun.Net;
using Floodrun.Net.Server;

namespace Floodrun.Desktop.Host;

/// <summary>The standalone room service: runs until Ctrl+C, SIGTERM or the --exit-after time.</summary>
internal sealed class ServerRunner(LaunchSettings settings, ShutdownSignal shutdown)
{
    public int Run()
    {
        var log = new ConsoleNetLog();
        ServerHost host;
        try
        {
            host = ServerHost.StartStandalone(settings.Bind, settings.Port, log, settings.Shards, settings.Loop);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"Cannot listen on UDP {settings.Bind}:{settings.Port}: {e.Message}");
            return 1;
        }

        ChatHost chat;
        try
        {
            chat = ChatHosting.Start(host, settings.Bind, settings.Port, log);
        }
        catch (SocketException e)
        {
            host.Dispose();
            Console.Error.WriteLine($"Cannot listen for chat on UDP {settings.Bind}:{settings.Port + 1}: {e.Message}");
            return 1;
        }

        using (host)
        using (chat)
        {
            var clock = Stopwatch.StartNew();
            // waits longer than the wait handle can count are as good as forever
            var limit = settings.ExitAfter is { } s and < int.MaxValue / 1000.0 ? TimeSpan.FromSeconds(s) : Timeout.InfiniteTimeSpan;
            shutdown.Token.WaitHandle.WaitOne(limit);
            log.Info(shutdown.IsRequested
                ? "stopping on request"
                : $"stopping after {clock.Elapsed.TotalSeconds:0.0} s (--exit-after)");
        }

        return 0;
    }
}

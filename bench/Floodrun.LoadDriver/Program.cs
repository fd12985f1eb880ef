using System.Net;
using Floodrun.Net;
using Floodrun.Net.Server;

namespace Floodrun.LoadDriver;

/// <summary>
/// Load driver for the room service. <c>Floodrun.LoadDriver --rooms 100 --players 4 --server HOST:PORT
/// --server-pid PID</c> measures a running server (the standalone <c>floodrun server</c>) with worker processes on
/// loopback and prints the figures; <c>--own-server</c> starts one here instead, chosen the same way. "server" and
/// "worker" are the child modes it starts itself.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "server" => RunServer(args),
                "worker" => Worker.Run(args[1..]),
                _ => Coordinator.Run(LoadOptions.Parse(args)),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>"server [--shards N] [--loop MODE]": the standalone server's choice for this machine, on a free
    /// loopback port.</summary>
    private static int RunServer(IReadOnlyList<string> args)
    {
        int? shards = null;
        ServerLoopMode? loop = null;
        for (var i = 1; i + 1 < args.Count; i += 2)
        {
            if (args[i] == "--shards")
            {
                shards = int.Parse(args[i + 1]);
            }
            else if (args[i] == "--loop")
            {
                loop = Enum.Parse<ServerLoopMode>(args[i + 1], ignoreCase: true);
            }
        }

        var log = new QuietLog();
        using (var host = ServerHost.StartStandalone(IPAddress.Loopback, 0, log, shards, loop))
        {
            Console.WriteLine($"PORT {host.Port}");
            while (Console.ReadLine() is not null)
            {
            }
        }

        return 0;
    }

    /// <summary>The start-up line, warnings and errors to standard error; thousands of connect lines would only
    /// cost time here.</summary>
    private sealed class QuietLog : INetLog
    {
        private readonly ConsoleNetLog _console = new();

        public void Info(string message)
        {
            if (message.StartsWith("room server listening", StringComparison.Ordinal))
            {
                Console.Error.WriteLine(message);
            }
        }

        public void Warning(string message) => _console.Warning(message);

        public void Error(string message) => _console.Error(message);
    }
}

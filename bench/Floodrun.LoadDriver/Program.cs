using System.Net;
using Floodrun.Net;
using Floodrun.Net.Server;

namespace Floodrun.LoadDriver;

/// <summary>
/// Load driver for the room service. <c>Floodrun.LoadDriver --rooms 100 --players 4</c> starts a server process
/// and worker processes on loopback and prints the figures; <c>--server HOST:PORT --server-pid PID</c> measures a
/// running server instead. "server" and "worker" are the child modes it starts itself.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "server" => RunServer(Enum.Parse<ServerLoopMode>(args[1], ignoreCase: true), int.Parse(args[2])),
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

    private static int RunServer(ServerLoopMode mode, int shards)
    {
        var log = new QuietLog();
        using (var host = ServerHost.Start(IPAddress.Loopback, 0, log, mode: mode, shards: shards))
        {
            Console.WriteLine($"PORT {host.Port}");
            while (Console.ReadLine() is not null)
            {
            }
        }

        return 0;
    }

    /// <summary>Warnings and errors to standard error; thousands of connect lines would only cost time here.</summary>
    private sealed class QuietLog : INetLog
    {
        private readonly ConsoleNetLog _console = new();

        public void Info(string message)
        {
        }

        public void Warning(string message) => _console.Warning(message);

        public void Error(string message) => _console.Error(message);
    }
}

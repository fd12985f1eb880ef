/*
 * Sets up console logging and a shared shutdown signal, then blocks in the one host chosen by the
 * verb until it returns the exit code.
 */
using Floodrun.Desktop.Cli;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Net.Transport;

namespace Floodrun.Desktop.Host;

/// <summary>Runs what the command line asked for; returns the process exit code.</summary>
internal static class Launcher
{
    public static int Run(LaunchSettings settings)
    {
        var sink = new ConsoleLogSink();
        Log.AddSink(sink);
        LibraryLog.RouteTo(EngineNetLog.Instance);
        using var shutdown = new ShutdownSignal();
        try
        {
            // Arm order matters: Server and Bot match first, so Headless only decides between the
            // two Play hosts.
            return settings.Verb switch
            {
                Verb.Server => new ServerRunner(settings, shutdown).Run(),
                Verb.Bot => new BotHost(settings, shutdown).Run(),
                _ when settings.Headless => new HeadlessHost(settings, shutdown).Run(),
                _ => new WindowHost(settings, shutdown).Run(),
            };
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}

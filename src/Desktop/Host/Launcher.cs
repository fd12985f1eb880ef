using Floodrun.Desktop.Cli;
using Floodrun.Engine;

namespace Floodrun.Desktop.Host;

/// <summary>Runs what the command line asked for; returns the process exit code.</summary>
internal static class Launcher
{
    public static int Run(LaunchSettings settings)
    {
        var sink = new ConsoleLogSink();
        Log.AddSink(sink);
        using var shutdown = new ShutdownSignal();
        try
        {
            return settings.Verb switch
            {
                Verb.Server => RunServer(settings),
                Verb.Bot => new BotHost(settings, BotServer(settings), shutdown).Run(),
                _ when settings.Headless => new HeadlessHost(settings, ClientServer(settings), shutdown).Run(),
                _ => new WindowHost(settings, ClientServer(settings), shutdown).Run(),
            };
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static ServerAddress BotServer(LaunchSettings settings) =>
        settings.Server ?? new ServerAddress("127.0.0.1", LaunchSettings.DefaultPort);

    private static ServerAddress ClientServer(LaunchSettings settings) =>
        settings.Server ?? new ServerAddress("127.0.0.1", LaunchSettings.DefaultPort);

    private static int RunServer(LaunchSettings settings)
    {
        Log.Error("The room service is not part of this build yet (asked for {0}:{1})", settings.Bind, settings.Port);
        return 2;
    }
}

using System.Diagnostics;
using System.Globalization;
using Floodrun.Desktop.Cli;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Prefs;
using Floodrun.Net.Client;

namespace Floodrun.Desktop.Host;

/// <summary>
/// Runs bot clients. One bot runs in this process; several run as one child process each, because
/// a client's engine and game state are process-wide. Stopping the parent stops the children. Each bot
/// keeps its preferences in a folder of its own under the temp folder, so bots never overwrite the
/// player's stored nickname.
/// </summary>
internal sealed class BotHost(LaunchSettings settings, ShutdownSignal shutdown)
{
    public int Run()
    {
        var name = settings.Nickname ?? "Bot";
        var server = settings.Server ?? MachineServer();
        if (settings.BotCount == 1)
        {
            Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, PrefsFolder(1));
            StoredPreferences.Shared = new StoredPreferences(StoredPreferences.DefaultFilePath);
            return new HeadlessHost(settings with { Nickname = name, Server = server }, shutdown).Run();
        }

        var children = new List<Process>();
        try
        {
            for (var i = 1; i <= settings.BotCount; i++)
            {
                children.Add(StartChild(string.Create(CultureInfo.InvariantCulture, $"{name} {i}"), server, PrefsFolder(i)));
            }

            Log.Info("Started {0} bots on {1}", children.Count, server);
            while (!shutdown.IsRequested && children.Any(c => !c.HasExited))
            {
                shutdown.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(200));
            }
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.HasExited)
                {
                    child.Kill(entireProcessTree: true);
                }

                child.WaitForExit();
            }
        }

        // stopped on request: the children were ended on purpose
        return shutdown.IsRequested ? 0 : children.Max(c => c.ExitCode);
    }

    // as a window finds its server when none is named, read before the bots move to preferences of their own: the
    // one client.json names, else this machine's on the port there (7350 unless it says otherwise)
    private static ServerAddress MachineServer()
    {
        var file = ClientSession.SettingsFile;
        var stored = ClientSettingsStore.Load(file, EngineNetLog.Instance);
        if (stored.ServerAddress.Length > 0 && ServerAddress.TryParse(stored.ServerAddress, out var named, out _))
        {
            Log.Info("Bots play on {0}, the server {1} names", named!, file);
            return named!;
        }

        var machine = new ServerAddress("127.0.0.1", stored.Port);
        Log.Info("Bots play on this machine's room service at {0} (the port {1})", machine,
            File.Exists(file) ? $"in {file}" : "by default");
        return machine;
    }

    private static string PrefsFolder(int bot) =>
        Path.Combine(Path.GetTempPath(), "floodrun-bots", bot.ToString(CultureInfo.InvariantCulture));

    private Process StartChild(string nickname, ServerAddress server, string prefsFolder)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        start.Environment[StoredPreferences.KFolderVariable] = prefsFolder;
        // started as "dotnet floodrun.dll": the children need the assembly path too
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BotHost).Assembly.Location);
        }

        foreach (var arg in new[] { "play", "--headless", "--pilot", "--server", server.ToString(), "--nickname", nickname })
        {
            start.ArgumentList.Add(arg);
        }

        if (settings.UntilResults)
        {
            start.ArgumentList.Add("--until-results");
        }

        if (settings.PlayAgain)
        {
            start.ArgumentList.Add("--play-again");
        }

        if (PlayChoice.ToWord(settings.Play) is { } play)
        {
            start.ArgumentList.Add("--play");
            start.ArgumentList.Add(play);
        }

        if (settings.Code is { } code)
        {
            start.ArgumentList.Add("--code");
            start.ArgumentList.Add(code);
        }

        if (settings.ExitAfter is { } seconds)
        {
            start.ArgumentList.Add("--exit-after");
            start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}");
    }
}

using System.Diagnostics;

namespace Floodrun.Desktop.Tests;

/// <summary>Runs the built <c>floodrun</c> executable (copied beside the tests) as a player would.</summary>
internal static class Floodrun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasXvfb { get; } = FindOnPath("xvfb-run") is not null;

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Runs floodrun with the arguments, inside a 1280x720 X server when <paramref name="window"/>.</summary>
    public static Result Run(string[] args, bool window, IDictionary<string, string>? environment = null)
    {
        // two xvfb-run -a starting at once can pick the same display; the loser's X server fails to start
        for (var attempt = 1; ; attempt++)
        {
            var result = RunOnce(args, window, environment);
            if (!window || attempt == 3 || !result.Error.Contains("Xvfb failed to start", StringComparison.Ordinal))
            {
                return result;
            }
        }
    }

    /// <summary>How to start the executable beside the tests with its output redirected (the arguments not yet
    /// added), in <paramref name="environment"/> on top of ours.</summary>
    public static ProcessStartInfo StartInfo(IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo
        {
            FileName = Executable,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // the apphost finds the runtime through DOTNET_ROOT even when a test moves HOME
        start.Environment["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(
            System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        return start;
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    private static string Executable =>
        Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "floodrun.exe" : "floodrun");

    private static Result RunOnce(string[] args, bool window, IDictionary<string, string>? environment)
    {
        var start = StartInfo(environment);
        if (window)
        {
            start.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "xvfb-run is not installed: apt-get install xvfb xauth");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Executable })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"floodrun {string.Join(' ', args)} did not finish within {Limit.TotalSeconds} s");
        }

        return new Result(process.ExitCode, output.Result, error.Result);
    }
}

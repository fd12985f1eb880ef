using System.Diagnostics;
using Floodrun.TestSupport;

namespace Floodrun.Desktop.Tests;

/// <summary>Runs the built <c>floodrun</c> executable (copied beside the tests) as a player would.</summary>
internal static class Floodrun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasXvfb { get; } = XServer.FindOnPath("Xvfb") is not null;

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Runs floodrun with the arguments, inside a 1280x720 X server of its own when
    /// <paramref name="window"/>.</summary>
    public static Result Run(string[] args, bool window, IDictionary<string, string>? environment = null)
    {
        // Xvfb picks its own free display: no race with other runs over the number, and the game's exit code comes
        // back as it is, not replaced by a wrapper script's own trouble cleaning up after itself
        using var x = window ? XServer.Start(1280, 720) : null;
        var start = StartInfo(environment);
        if (x is not null)
        {
            start.Environment["DISPLAY"] = x.Display;
            start.Environment.Remove("WAYLAND_DISPLAY");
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

    private static string Executable =>
        Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "floodrun.exe" : "floodrun");
}

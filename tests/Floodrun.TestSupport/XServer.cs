using System.Diagnostics;
using System.Globalization;

using Xunit;

namespace Floodrun.TestSupport;

/// <summary>An X server of the test's own (Xvfb at a free display number), and xdotool to use its mouse.</summary>
public sealed class XServer : IDisposable
{
    private readonly Process _xvfb;

    private XServer(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    /// <summary>The DISPLAY value of this server, ":N".</summary>
    public string Display { get; }

    /// <summary>The program's path on PATH, or null.</summary>
    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    public static bool HasTools => FindOnPath("Xvfb") is not null && FindOnPath("xdotool") is not null;

    public static XServer Start(int width, int height)
    {
        var start = new ProcessStartInfo(FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed: apt-get install xvfb"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // the server picks a free display number and writes it to the given descriptor, here its standard output
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0",
            string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24") })
        {
            start.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            xvfb.Kill();
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb started but named no display");
        }

        return new XServer(xvfb, ":" + number.Trim());
    }

    /// <summary>Moves the pointer to (x, y) from the top-left corner and clicks the left button with no pause
    /// between press and release, as a quick finger on a touchpad does.</summary>
    public void QuickClick(int x, int y) =>
        Xdotool("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "mouseup", "1");

    public void Dispose()
    {
        _xvfb.Kill();
        _xvfb.WaitForExit();
        _xvfb.Dispose();
    }

    private void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo(FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed: apt-get install xdotool"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = Display;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var tool = Process.Start(start)!;
        var error = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        Assert.True(tool.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {tool.ExitCode} {error}");
    }
}

using System.Diagnostics;
using System.Text.RegularExpressions;
using Floodrun.TestSupport;

namespace Floodrun.EndToEnd.Tests;

/// <summary>
/// One running <c>floodrun</c> (the executable built beside the tests) with a home folder of its own. Its log lines
/// are collected as they come; a test waits for the line that says a step happened, never for a fixed time.
/// Disposing ends the process (and any children) if it still runs.
/// </summary>
internal sealed class FloodrunProcess : IDisposable
{
    /// <summary>The longest wait for one awaited line: generous, since a loaded machine starts processes slowly.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private int _openStreams = 2;

    private FloodrunProcess(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>Everything logged so far, for failure messages.</summary>
    public string Log => $"--- {Name} ---\n{string.Join('\n', Lines)}";

    /// <param name="name">what the test calls it in failure messages</param>
    /// <param name="home">a folder for this process alone: home, stored preferences and temp files go there</param>
    /// <param name="args"></param>
    public static FloodrunProcess Start(string name, string home, params string[] args) => StartIn(null, name, home, args);

    /// <summary>Xvfb is on the PATH, so a window can open in an X server of its own.</summary>
    public static bool HasXvfb => XServer.FindOnPath("Xvfb") is not null;

    /// <summary>Starts floodrun in a window, inside a 1280x720 X server of its own (ended with the process).</summary>
    public static FloodrunProcess StartWindow(string name, string home, params string[] args) =>
        StartIn(null, name, home, args, window: true);

    /// <summary>Starts floodrun inside the network namespace <paramref name="netns"/> (none: this one).</summary>
    public static FloodrunProcess StartIn(string? netns, string name, string home, params string[] args) =>
        StartIn(netns, name, home, args, window: false);

    private static FloodrunProcess StartIn(string? netns, string name, string home, string[] args, bool window)
    {
        var temp = Path.Combine(home, "tmp");
        Directory.CreateDirectory(temp);
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "floodrun.exe" : "floodrun");
        var start = new ProcessStartInfo(netns is null ? exe : "ip")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (netns is not null)
        {
            foreach (var a in new[] { "netns", "exec", netns, exe })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // the apphost finds the runtime through DOTNET_ROOT even with HOME moved
        start.Environment["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(
            System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        start.Environment["HOME"] = home;
        start.Environment["FLOODRUN_PREFS"] = Path.Combine(home, "prefs");
        // bots keep their preferences under the temp folder
        start.Environment["TMPDIR"] = temp;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");

        // Xvfb picks a free display itself: no race with other runs over the number, and the game's exit code comes
        // back as it is rather than through a wrapper script
        XServer? xvfb = null;
        if (window)
        {
            xvfb = XServer.Start(1280, 720);
            start.Environment["DISPLAY"] = xvfb.Display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        var process = new Process { StartInfo = start };
        var running = new FloodrunProcess(name, process) { _xvfb = xvfb };
        process.OutputDataReceived += (_, e) => running.Add(e.Data);
        process.ErrorDataReceived += (_, e) => running.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    private bool _disposed;
    private XServer? _xvfb;

    public string WaitFor(string text) => WaitFor(l => l.Contains(text, StringComparison.Ordinal), $"'{text}'");

    public Match WaitFor(Regex pattern)
    {
        var line = WaitFor(pattern.IsMatch, $"a line like /{pattern}/");
        return pattern.Match(line);
    }

    /// <summary>The first line (logged so far or later) that matches; fails the test when the process ends or the patience runs out first.</summary>
    public string WaitFor(Func<string, bool> match, string what)
    {
        var waited = Stopwatch.StartNew();
        lock (_lines)
        {
            for (var seen = 0; ; seen++)
            {
                while (seen == _lines.Count)
                {
                    if (_openStreams == 0)
                    {
                        Assert.Fail($"{Name} ended (exit code {ExitCode()}) without logging {what}\n{Log}");
                    }

                    var left = Patience - waited.Elapsed;
                    if (left <= TimeSpan.Zero)
                    {
                        Assert.Fail($"{Name} did not log {what} within {Patience.TotalSeconds} s\n{Log}");
                    }

                    Monitor.Wait(_lines, left);
                }

                if (match(_lines[seen]))
                {
                    return _lines[seen];
                }
            }
        }
    }

    /// <summary>Waits for the process to end by itself and for its output to be read; fails after the patience.</summary>
    public int WaitForExit() => WaitForExit(Patience);

    /// <summary>Waits for the process to end by itself (a whole match, say) and for its output; fails after <paramref name="within"/>.</summary>
    public int WaitForExit(TimeSpan within)
    {
        if (!_process.WaitForExit(within))
        {
            Assert.Fail($"{Name} did not end within {within.TotalSeconds} s\n{Log}");
        }

        // the overload without a timeout also waits for the last output lines
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Asks the process to close as a player closing the game does (SIGTERM), and waits for it to end.</summary>
    /// <returns>its exit code</returns>
    public int Close()
    {
        Assert.True(SendSignal(_process.Id, KSigTerm) == 0, $"could not signal {Name} (pid {_process.Id})");
        return WaitForExit();
    }

    /// <summary>Kills the process (when still running) and waits for it; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // it ended by itself in the meantime
        }

        _process.WaitForExit();
        _process.Dispose();
        _xvfb?.Dispose();
    }

    private void Add(string? line)
    {
        lock (_lines)
        {
            if (line is null)
            {
                _openStreams--;
            }
            else
            {
                _lines.Add(line);
            }

            Monitor.PulseAll(_lines);
        }
    }

    private const int KSigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private string ExitCode() =>
        _process.HasExited ? _process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unknown";
}

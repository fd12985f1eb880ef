using System.Diagnostics;

namespace Floodrun.Desktop.Tests;

/// <summary>A <c>floodrun</c> window left running on a given X display, followed by its log lines.</summary>
internal sealed class RunningGame : IDisposable
{
    // long enough for a loaded machine; a wait that runs out is a lost input, not a slow one
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly List<string> _lines = [];

    private RunningGame(Process process) => _process = process;

    public static RunningGame Start(string display, IDictionary<string, string> environment, params string[] args)
    {
        var start = Floodrun.StartInfo(environment);
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var game = new RunningGame(Process.Start(start)!);
        game._process.OutputDataReceived += (_, e) => game.Add(e.Data);
        game._process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits until the log holds <paramref name="count"/> lines containing <paramref name="text"/>.</summary>
    public void WaitFor(string text, int count, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        lock (_lines)
        {
            while (_lines.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
            {
                var left = deadline - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero && !_process.HasExited,
                    $"{what}: no {count}. line with '{text}' within {Patience.TotalSeconds} s\n{string.Join('\n', _lines)}");
                Monitor.Wait(_lines, left);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }
}

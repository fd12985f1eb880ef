using Floodrun.Engine;
using Xunit;

namespace Floodrun.TestSupport;

/// <summary>
/// Collects log lines for one test. Disposing fails the test if a warning or error was logged that the test did
/// not take (a test that expects one says so with <see cref="TakeWarnings"/> or <see cref="TakeErrors"/>).
/// </summary>
public sealed class TestLog : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public TestLog() => Log.AddSink(this);

    public IReadOnlyList<string> Infos => Of(LogLevel.Info);

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    /// <summary>The warnings logged so far; they no longer fail the test.</summary>
    public IReadOnlyList<string> TakeWarnings() => Take(LogLevel.Warning);

    /// <summary>The errors logged so far; they no longer fail the test.</summary>
    public IReadOnlyList<string> TakeErrors() => Take(LogLevel.Error);

    public void Dispose()
    {
        Log.RemoveSink(this);
        var unexpected = _lines.Where(l => l.Level != LogLevel.Info).Select(l => $"[{l.Level}] {l.Message}").ToList();
        if (unexpected.Count > 0)
        {
            Assert.Fail("Unexpected log lines:\n" + string.Join("\n", unexpected));
        }
    }

    private List<string> Of(LogLevel level)
    {
        lock (_lines)
        {
            return [.. _lines.Where(l => l.Level == level).Select(l => l.Message)];
        }
    }

    private List<string> Take(LogLevel level)
    {
        lock (_lines)
        {
            var taken = Of(level);
            _lines.RemoveAll(l => l.Level == level);
            return taken;
        }
    }
}

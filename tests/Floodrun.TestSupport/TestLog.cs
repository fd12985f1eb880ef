using Floodrun.Engine;
using Floodrun.Net;
using Xunit;

namespace Floodrun.TestSupport;

/// <summary>
/// Collects the log lines of one test, from the engine log and from any room-service part it is handed to.
/// Disposing fails the test if a warning or error was logged that the test did not take: a test that expects one
/// says so with <see cref="TakeWarnings"/> or <see cref="TakeErrors"/>.
/// </summary>
public sealed class TestLog : ILogSink, INetLog, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public TestLog() => Log.AddSink(this);

    /// <summary>Every message logged so far, whatever its level, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Select(l => l.Message)];
            }
        }
    }

    public IReadOnlyList<string> Infos => Of(LogLevel.Info);

    /// <summary>The warnings not taken yet; looking does not take them.</summary>
    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);

    /// <summary>The errors not taken yet; looking does not take them.</summary>
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    void INetLog.Info(string message) => Write(LogLevel.Info, message);

    void INetLog.Warning(string message) => Write(LogLevel.Warning, message);

    void INetLog.Error(string message) => Write(LogLevel.Error, message);

    /// <summary>The warnings logged so far; they no longer fail the test.</summary>
    public IReadOnlyList<string> TakeWarnings() => Take(LogLevel.Warning);

    /// <summary>The errors logged so far; they no longer fail the test.</summary>
    public IReadOnlyList<string> TakeErrors() => Take(LogLevel.Error);

    public void Dispose()
    {
        Log.RemoveSink(this);
        List<string> unexpected;
        lock (_lines)
        {
            unexpected = [.. _lines.Where(l => l.Level != LogLevel.Info).Select(l => $"[{l.Level}] {l.Message}")];
            _lines.RemoveAll(l => l.Level != LogLevel.Info);
        }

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

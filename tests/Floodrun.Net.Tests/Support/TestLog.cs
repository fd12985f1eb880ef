/*
 * Queues each message as text with its level in front, so lines from several threads can be kept,
 * and answers each query by filtering a copy of the queue by that prefix.
 */
using System.Collections.Concurrent;

namespace Floodrun.Net.Tests.Support;

/// <summary>Keeps every log line so tests can say which warnings they expect and that no error came.</summary>
public sealed class TestLog : INetLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToList();

    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal));

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal));

    public void Info(string message) => _lines.Enqueue("info: " + message);

    public void Warning(string message) => _lines.Enqueue("warning: " + message);

    public void Error(string message) => _lines.Enqueue("error: " + message);

    /// <summary>
    /// The level must be the lower-case prefix without its colon: "warning" matches "warning: room
    /// full", "Warning" does not.
    /// </summary>
    public bool Has(string level, string part) =>
        Lines.Any(l => l.StartsWith(level + ":", StringComparison.Ordinal) && l.Contains(part, StringComparison.Ordinal));

    public void AssertNoErrors() => Assert.Empty(Errors);
}

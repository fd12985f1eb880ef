namespace Floodrun.Net;

/// <summary>Writes log lines to standard output (info) and standard error (warnings, errors), with a UTC
/// time.</summary>
public sealed class ConsoleNetLog : INetLog
{
    private readonly object _gate = new();

    /// <inheritdoc/>
    public void Info(string message) => Write(Console.Out, "info", message);

    /// <inheritdoc/>
    public void Warning(string message) => Write(Console.Error, "warning", message);

    /// <inheritdoc/>
    public void Error(string message) => Write(Console.Error, "error", message);

    private void Write(TextWriter writer, string level, string message)
    {
        lock (_gate)
        {
            writer.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level}: {message}");
        }
    }
}

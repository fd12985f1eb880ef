using System.Globalization;
using Floodrun.Engine;

namespace Floodrun.Desktop.Host;

/// <summary>Log lines with the time of day: info to standard output, warnings and errors to standard error.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string message)
    {
        var time = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (level == LogLevel.Info)
            {
                Console.Out.WriteLine($"{time} {message}");
            }
            else
            {
                Console.Error.WriteLine($"{time} {level}: {message}");
            }
        }
    }
}

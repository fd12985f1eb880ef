/*
 * Formats each message once and hands it to the attached sinks in the order they were added. Info,
 * Warning and Error all pass through Write, which falls back to standard error when no sink is
 * attached. Gate guards the sink list that AddSink, RemoveSink and Write share.
 */
using System.Globalization;

namespace Floodrun.Engine;

/// <summary>
/// The three-level log. Messages are composite formats: a component argument prints as
/// "ObjectName (ClassName)", so "{0} - Ready" from a manager reads "Network (NetworkManager) - Ready".
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = [];
    private static readonly object Gate = new();

    /// <summary>Writes to standard error when no sink is attached.</summary>
    public static bool ConsoleWhenNoSink { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
    }

    /// <summary>
    /// A sink added twice gets each message twice, and one call here takes away only one of the two
    /// entries.
    /// </summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    public static void Write(LogLevel level, string format, params object?[] args)
    {
        string message;
        try
        {
            // Without arguments the text skips formatting, so braces in a plain message print as
            // they are.
            message = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            message = format + " " + string.Join(", ", args);
        }

        // Writing from a copy, outside the lock, lets a sink add or remove sinks without breaking
        // the loop below.
        ILogSink[] sinks;
        lock (Gate)
        {
            sinks = [.. Sinks];
        }

        if (sinks.Length == 0)
        {
            if (ConsoleWhenNoSink)
            {
                Console.Error.WriteLine($"[{level}] {message}");
            }

            return;
        }

        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }
}

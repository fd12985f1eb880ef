using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// Routes the UDP library's own messages into a <see cref="INetLog"/>. The library formats exceptions with their
/// stack traces (a failed bind printed a dozen lines before our one-line reason); here an exception becomes its
/// message, and the library's warnings and errors are info lines: the caller says what a failure means (a bind refused while
/// looking for a free port is expected).
/// </summary>
public sealed class LibraryLog(INetLog log) : INetLogger
{
    /// <summary>Sends the library's messages, process-wide, to <paramref name="log"/>.</summary>
    public static void RouteTo(INetLog log) => NetDebug.Logger = new LibraryLog(log);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Trace or NetLogLevel.Info)
        {
            return;
        }

        var plain = args.Select(a => a is Exception e ? e.Message : a).ToArray();
        string text;
        try
        {
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, str, plain);
        }
        catch (FormatException)
        {
            text = str;
        }

        // some messages carry an exception already formatted in, stack trace and all
        var lineEnd = text.IndexOfAny(['\r', '\n']);
        if (lineEnd >= 0)
        {
            text = text[..lineEnd];
        }

        log.Info($"UDP: {text}");
    }
}

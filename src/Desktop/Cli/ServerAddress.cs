/*
 * Parses and prints the host and port pair given to --server, checking form, then port, then host
 * name, without any network lookup.
 */
using System.Globalization;

namespace Floodrun.Desktop.Cli;

/// <summary>A room service to connect to: a host name or IP address and a UDP port.</summary>
public sealed record ServerAddress(string Host, int Port)
{
    /// <summary>Reads "HOST:PORT", "1.2.3.4:PORT" or "[::1]:PORT".</summary>
    public static bool TryParse(string text, out ServerAddress? address, out string error)
    {
        address = null;
        text = text.Trim();
        // The last colon separates the port, since IPv6 hosts contain colons: '[::1]:7350' gives
        // '[::1]', then '::1'.
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon] : "";
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }
        else if (host.Contains(':'))
        {
            // An unbracketed IPv6 address is ambiguous, so emptying the host sends it to the
            // format error.
            host = "";
        }

        if (host.Length == 0 || colon == text.Length - 1)
        {
            error = $"--server expects HOST:PORT, for example 127.0.0.1:7350 or [::1]:7350; got '{text}'";
            return false;
        }

        // NumberStyles.None admits digits only, refusing signs and blanks.
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
        {
            error = $"--server port must be 1 to 65535; got '{text}'";
            return false;
        }

        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            error = $"--server host '{host}' is not a host name or IP address";
            return false;
        }

        address = new ServerAddress(host, port);
        error = "";
        return true;
    }

    /// <summary>
    /// Puts the brackets back around IPv6 hosts so the text can be parsed again.
    /// </summary>
    public override string ToString() =>
        Host.Contains(':') ? $"[{Host}]:{Port}" : string.Create(CultureInfo.InvariantCulture, $"{Host}:{Port}");
}

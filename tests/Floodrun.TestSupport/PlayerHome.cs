using System.Net;
using System.Net.Sockets;

namespace Floodrun.TestSupport;

/// <summary>
/// A throw-away home for a real <c>floodrun</c> process: HOME, the config, data and preference folders point into
/// it, and its client.json names a free port for the machine's room service, so a test never meets the real
/// default port (other test runs on this machine use it too) and never searches the real network.
/// </summary>
public static class PlayerHome
{
    /// <summary>The environment for a process living in <paramref name="home"/>; writes its client.json unless
    /// there is one.</summary>
    public static Dictionary<string, string> Environment(string home, int? port = null)
    {
        var prefs = Path.Combine(home, "prefs");
        Directory.CreateDirectory(prefs);
        var settings = Path.Combine(prefs, "client.json");
        if (!File.Exists(settings))
        {
            File.WriteAllText(settings, ClientJson(port ?? FreeUdpPort()));
        }

        return new()
        {
            ["HOME"] = home,
            ["FLOODRUN_PREFS"] = prefs,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
        };
    }

    /// <summary>A client.json naming <paramref name="port"/>, with the network search off.</summary>
    public static string ClientJson(int port, string extra = "") =>
        $$"""{ "port": {{port}}, "searchNetwork": false{{extra}} }""";

    /// <summary>A UDP port nothing on loopback holds right now.</summary>
    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}

/*
 * Follows the log lines of real processes to check how a join by code falls back from the player's
 * own room service to a network broadcast. Both tests start a server in one namespace, wait until
 * it listens, and only then run the player in the other. Home writes a process's preferences
 * before it starts, which is how one port reaches them all. The using declarations stop the
 * processes before the network pair goes, and Dispose deletes their folders last.
 */
using System.Text.RegularExpressions;
using Floodrun.TestSupport;

namespace Floodrun.EndToEnd.Tests;

/// <summary>
/// Friends on one local network, played out on two network namespaces joined by a veth pair: a player whose own
/// machine has no room with the code finds the friend's server by a broadcast and joins there. Nothing leaves the
/// two namespaces.
/// </summary>
public sealed partial class LanDiscoveryTests : IDisposable
{
    /// <summary>
    /// Longer than the 60 s one WaitFor allows, though several slow waits in a row can add up to
    /// more.
    /// </summary>
    private const string Seconds = "150";

    private readonly string _root = Directory.CreateTempSubdirectory("floodrun-lan-").FullName;
    /// <summary>
    /// Serves both namespaces at once: each has its own ports, so the player can host on the number
    /// the friend's server holds.
    /// </summary>
    private readonly int _port = PlayerHome.FreeUdpPort();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [NamespaceFact]
    public void A_code_unknown_on_this_machine_is_found_on_the_network_and_joined_there()
    {
        using var network = NetworkPair.Make();
        var port = _port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = FloodrunProcess.StartIn(network.A, "friend's server", Home("server"),
            "server", "--port", port, "--bind", "0.0.0.0", "--exit-after", Seconds);
        server.WaitFor($"room server listening on 0.0.0.0:{port}");
        using var host = FloodrunProcess.StartIn(network.A, "friend", Home("friend"),
            "--headless", "--server", $"127.0.0.1:{port}", "--play", "create", "--exit-after", Seconds);
        var code = host.WaitFor(CodeAnnounced()).Groups["code"].Value;
        host.WaitFor($"Join Room Success! - {code}");

        using var player = FloodrunProcess.StartIn(network.B, "player", Home("player", searchNetwork: true),
            "--headless", "--play", "join", "--code", code, "--exit-after", Seconds);

        // Each WaitFor scans from the first line again, so these prove that the steps were logged,
        // not their order.
        player.WaitFor($"Room service: this window hosts it on 127.0.0.1:{port}");
        player.WaitFor($"No room with code {code} here, asking the local network");
        player.WaitFor($"Room with code {code} found on the local network at {network.AddressA}:{port}");
        player.WaitFor($"Join Room Success! - {code}");
        server.WaitFor($"joined room '{code}' as actor 2");
    }

    [NamespaceFact]
    public void A_code_nobody_holds_fails_with_its_reason_after_asking_the_network()
    {
        using var network = NetworkPair.Make();
        var port = _port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = FloodrunProcess.StartIn(network.A, "friend's server", Home("server"),
            "server", "--port", port, "--bind", "0.0.0.0", "--exit-after", Seconds);
        server.WaitFor($"room server listening on 0.0.0.0:{port}");

        using var player = FloodrunProcess.StartIn(network.B, "player", Home("player", searchNetwork: true),
            "--headless", "--play", "join", "--code", "0042", "--exit-after", Seconds);

        player.WaitFor("No room with code 0042 here, asking the local network");
        player.WaitFor("Failed to join room with code - No room with code 0042");
        // Checked after the player's failure, since absence proves nothing while the search still
        // runs.
        Assert.DoesNotContain(server.Lines, l => l.Contains("connected as user", StringComparison.Ordinal));
    }

    private string Home(string name, bool searchNetwork = false)
    {
        var home = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.Combine(home, "prefs"));
        // With two dollar signs, single braces are literal JSON and double ones insert values. The
        // flag is spelled out because a C# bool would print as "True", which JSON rejects.
        File.WriteAllText(Path.Combine(home, "prefs", "client.json"),
            $$"""{ "port": {{_port}}, "searchNetwork": {{(searchNetwork ? "true" : "false")}} }""");
        PlayerHome.Environment(home, _port);
        return home;
    }

    [GeneratedRegex(@"Creating Private Game with code - (?<code>\d{4})\b")]
    private static partial Regex CodeAnnounced();
}

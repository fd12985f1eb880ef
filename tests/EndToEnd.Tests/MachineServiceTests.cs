using System.Text.RegularExpressions;
using Floodrun.TestSupport;

namespace Floodrun.EndToEnd.Tests;

/// <summary>
/// Players on one machine who give no server: the first process hosts the machine's room service, the next one
/// plays on it, and when the host goes away the other takes the port over. Each process has a home of its own
/// whose client.json names one free port for all of them, never the real default one.
/// </summary>
public sealed partial class MachineServiceTests : IDisposable
{
    private const string ClientSeconds = "150";

    private readonly string _root = Directory.CreateTempSubdirectory("floodrun-machine-").FullName;
    private readonly int _port = PlayerHome.FreeUdpPort();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_second_player_finds_the_first_ones_server_joins_by_code_and_takes_the_server_over_when_the_host_dies()
    {
        var (host, friend) = TwoPlayersInOneCodedRoom();
        using (host)
        using (friend)
        {
            // a crash, not a goodbye: the friend notices by silence
            host.Dispose();
            friend.WaitFor("Connection lost - The game server stopped answering");
            friend.WaitFor($"Room service: this window hosts it on 127.0.0.1:{_port}");
            friend.WaitFor("connected as user");
            Assert.DoesNotContain(friend.Lines, l => l.Contains("Warning:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void When_the_hosting_player_closes_the_game_the_other_takes_the_server_over_and_is_told_on_the_main_menu()
    {
        var (host, friend) = TwoPlayersInOneCodedRoom();
        using (host)
        using (friend)
        {
            // a goodbye this time: the server closes its connections on the way out
            Assert.Equal(0, host.Close());
            friend.WaitFor("Connection lost - The game server closed");
            friend.WaitFor($"Room service: this window hosts it on 127.0.0.1:{_port}");
            // said only while the main menu is on screen
            friend.WaitFor("says: The game server closed, so your room is gone. You are back on the main menu.");
            friend.WaitFor("connected as user");
            Assert.Contains(host.Lines, l => l.Contains("Headless client stopped", StringComparison.Ordinal));
            Assert.DoesNotContain(friend.Lines, l => l.Contains("Warning:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_port_held_by_another_program_gets_one_warning_and_a_server_on_a_free_port()
    {
        using var squatter = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, _port));

        using var player = Start("player", "--play", "create");

        player.WaitFor("Join Room Success!");
        Assert.Single(player.Lines, l => l.Contains($"UDP port {_port} is held by another program", StringComparison.Ordinal));
        Assert.DoesNotContain(player.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>The first player hosts the machine's server and makes a coded room; the second finds the server
    /// and joins the room by its code.</summary>
    private (FloodrunProcess Host, FloodrunProcess Friend) TwoPlayersInOneCodedRoom()
    {
        var host = Start("host", "--play", "create");
        FloodrunProcess? friend = null;
        try
        {
            host.WaitFor($"Room service: this window hosts it on 127.0.0.1:{_port}");
            var code = host.WaitFor(CodeAnnounced()).Groups["code"].Value;
            host.WaitFor($"Join Room Success! - {code}");

            friend = Start("friend", "--play", "join", "--code", code);
            friend.WaitFor($"Room service: playing on the one this machine already runs at 127.0.0.1:{_port}");
            friend.WaitFor($"Join Room Success! - {code}");
            host.WaitFor($"joined room '{code}' as actor 2");
            return (host, friend);
        }
        catch
        {
            friend?.Dispose();
            host.Dispose();
            throw;
        }
    }

    private FloodrunProcess Start(string name, params string[] play)
    {
        var home = Path.Combine(_root, name);
        PlayerHome.Environment(home, _port);
        return FloodrunProcess.Start(name, home, ["--headless", "--exit-after", ClientSeconds, .. play]);
    }

    [GeneratedRegex(@"Creating Private Game with code - (?<code>\d{4})\b")]
    private static partial Regex CodeAnnounced();
}

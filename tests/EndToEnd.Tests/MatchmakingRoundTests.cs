/*
 * Runs a room service and its players as separate processes and judges matchmaking by what both
 * sides log. Each test calls StartServer first, because the port is known only from the server's
 * log and the clients need the address. Bot, Client or a direct start then adds players, and the
 * test waits for the lines that mark progress before it inspects whole logs for what must or must
 * not be there. AssertNoErrors ends each test, after which the using declarations stop the clients
 * before the server.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Floodrun.EndToEnd.Tests;

/// <summary>
/// Whole matchmaking rounds with the real executable: a standalone room service and headless clients, each its own
/// process on 127.0.0.1, followed through their log lines. Every process is also bounded by --exit-after.
/// </summary>
public sealed partial class MatchmakingRoundTests : IDisposable
{
    // far beyond what a round takes; the processes end by themselves should a test run never get to stop them
    private const string ServerSeconds = "180";
    /// <summary>
    /// 30 s less than the server's, so a client started within that time of the server ends before
    /// it when nothing stops them.
    /// </summary>
    private const string ClientSeconds = "150";

    /// <summary>
    /// xUnit makes a new instance for each test, so homes with the same name, such as "server",
    /// never meet across tests.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("floodrun-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Four_bots_fill_one_random_room_and_the_master_client_starts_the_level_on_all_of_them()
    {
        using var server = StartServer(out var address);
        using var first = Bot(1, address);
        first.WaitFor("Join Room Success!");
        // the others start once a room exists: started together with the first, each might make a room of its own
        using var second = Bot(2, address);
        using var third = Bot(3, address);
        using var fourth = Bot(4, address);
        FloodrunProcess[] bots = [first, second, third, fourth];

        // the first bot made the room, so it is the master client
        first.WaitFor("Room Filled, master client will start game");
        foreach (var bot in bots)
        {
            bot.WaitFor("Scene 'Level' loaded");
        }

        // The room's name is not known beforehand; the server's level line supplies it, and the
        // creation and joins below are held against it.
        var room = server.WaitFor(LevelLoad()).Groups["room"].Value;

        // One copy for all the checks below, taken once the level has loaded and so after the room
        // filled.
        var lines = server.Lines;
        // A second creation line would mean the bots had split over several rooms.
        var created = Assert.Single(lines, l => l.Contains("created by", StringComparison.Ordinal));
        Assert.Contains($"room '{room}' created by peer", created);
        Assert.Contains("('Bot 1') (max 4, open, visible)", created);
        var joined = lines.Select(l => Joined().Match(l)).Where(m => m.Success).ToList();
        Assert.All(joined, m => Assert.Equal(room, m.Groups["room"].Value));
        // Sorted because bots 2 to 4 start together and may join in any order. Comparing whole
        // lists also catches a bot that joins twice, as a fifth entry.
        Assert.Equal(
            ["Bot 1", "Bot 2", "Bot 3", "Bot 4"],
            joined.Select(m => m.Groups["name"].Value).Order(StringComparer.Ordinal));
        // Sorted apart from the names, so this shows that the numbers 1 to 4 were each given once,
        // not which bot got which.
        Assert.Equal(["1", "2", "3", "4"], joined.Select(m => m.Groups["actor"].Value).Order(StringComparer.Ordinal));
        Assert.Single(lines, l => LevelLoad().IsMatch(l));
        AssertNoErrors([server, .. bots]);
    }

    [Fact]
    public void A_friend_joins_a_private_room_by_its_code_and_a_wrong_code_is_refused()
    {
        using var server = StartServer(out var address);
        using var host = Client("Host", address, "--play", "create");
        var code = host.WaitFor(CodeAnnounced()).Groups["code"].Value;
        host.WaitFor($"Join Room Success! - {code}");
        // Always differs from the real code and keeps four digits: 0041 gives 0042, and 9999 wraps
        // to 0000.
        var wrong = ((int.Parse(code, CultureInfo.InvariantCulture) + 1) % 10000).ToString("D4", CultureInfo.InvariantCulture);

        using var friend = Client("Friend", address, "--play", "join", "--code", code);
        using var stranger = Client("Stranger", address, "--play", "join", "--code", wrong);

        friend.WaitFor($"Join Room Success! - {code}");
        stranger.WaitFor("Failed to join room with code");
        server.WaitFor($"('Friend') joined room '{code}' as actor 2");
        Assert.Contains(server.Lines, l => l.Contains($"room '{code}' created by", StringComparison.Ordinal) && l.Contains("hidden", StringComparison.Ordinal));
        // The refusal was awaited above, so the stranger's attempt is over when these absences are
        // checked.
        Assert.DoesNotContain(stranger.Lines, l => l.Contains("Join Room Success", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Lines, l => l.Contains("('Stranger') joined", StringComparison.Ordinal));
        AssertNoErrors(server, host, friend, stranger);
    }

    [Fact]
    public void Several_bots_of_one_command_each_play_under_their_own_name()
    {
        using var server = StartServer(out var address);
        using var bots = FloodrunProcess.Start("bots", Home("bots"),
            "bot", "--count", "2", "--server", address, "--play", "create", "--nickname", "Maker", "--exit-after", ClientSeconds);

        // each bot made a private room of its own, so each got the --play of the command
        server.WaitFor(l => l.Contains("('Maker 1') (max 4, open, hidden)", StringComparison.Ordinal), "the first bot's room");
        // The rooms may appear in either order, as each wait scans the log from its start.
        server.WaitFor(l => l.Contains("('Maker 2') (max 4, open, hidden)", StringComparison.Ordinal), "the second bot's room");
        AssertNoErrors(server, bots);
    }

    private FloodrunProcess StartServer(out string address)
    {
        var server = FloodrunProcess.Start("server", Home("server"),
            "server", "--port", "0", "--bind", "127.0.0.1", "--exit-after", ServerSeconds);
        // The caller's using takes hold only on return, so a failed wait must end the process
        // here.
        try
        {
            // Port 0 lets the system pick a free port, so the real number has to be read back from
            // the log.
            address = $"127.0.0.1:{server.WaitFor(Listening()).Groups["port"].Value}";
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private FloodrunProcess Bot(int number, string address)
    {
        var name = $"Bot {number}";
        return FloodrunProcess.Start(name, Home(name),
            "bot", "--server", address, "--play", "random", "--nickname", name, "--exit-after", ClientSeconds);
    }

    private FloodrunProcess Client(string name, string address, params string[] play) =>
        FloodrunProcess.Start(name, Home(name),
            ["--headless", "--server", address, "--nickname", name, "--exit-after", ClientSeconds, .. play]);

    /// <summary>
    /// Names must differ within a test, or two processes would share a home; "Bot 1" becomes the
    /// folder "Bot-1".
    /// </summary>
    private string Home(string name) => Path.Combine(_root, name.Replace(' ', '-'));

    /// <summary>
    /// Sees only what was logged up to the call, so it belongs after a test's last wait.
    /// </summary>
    private static void AssertNoErrors(params FloodrunProcess[] processes)
    {
        foreach (var p in processes)
        {
            Assert.False(p.Lines.Any(l => l.Contains("Error:", StringComparison.Ordinal) || l.Contains("error:", StringComparison.Ordinal)), p.Log);
        }
    }

    [GeneratedRegex(@"room server listening on 127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"room '(?<room>[^']+)' loads level 'Level'")]
    private static partial Regex LevelLoad();

    /// <summary>
    /// The quoted name may be empty but the room may not; lines of another shape do not match and
    /// drop out of the join list.
    /// </summary>
    [GeneratedRegex(@"peer \d+ from \S+ user \S+ \('(?<name>[^']*)'\) joined room '(?<room>[^']+)' as actor (?<actor>\d+)")]
    private static partial Regex Joined();

    /// <summary>
    /// The closing \b refuses a longer number: 12345 does not yield 1234.
    /// </summary>
    [GeneratedRegex(@"Creating Private Game with code - (?<code>\d{4})\b")]
    private static partial Regex CodeAnnounced();
}

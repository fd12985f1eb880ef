using System.Text.RegularExpressions;

namespace Floodrun.EndToEnd.Tests;

/// <summary>
/// A whole match with the real executable: a standalone room service and four bots, each its own process on
/// 127.0.0.1, play from the main menu to the results; every bot decides the winner from its own copy of the points.
/// </summary>
public sealed partial class WholeMatchTests : IDisposable
{
    private const string ServerSeconds = "180";
    private const string BotSeconds = "150";

    private readonly string _root = Directory.CreateTempSubdirectory("floodrun-match-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Four_bots_play_a_match_to_the_results_and_every_one_prints_the_same_points_and_winner()
    {
        using var server = FloodrunProcess.Start("server", Home("server"),
            "server", "--port", "0", "--bind", "127.0.0.1", "--exit-after", ServerSeconds);
        var address = $"127.0.0.1:{server.WaitFor(Listening()).Groups["port"].Value}";
        using var first = Bot(1, address);
        // the others start once the first has a room, so all four meet in it
        first.WaitFor("Join Room Success!");
        using var second = Bot(2, address);
        using var third = Bot(3, address);
        using var fourth = Bot(4, address);
        FloodrunProcess[] bots = [first, second, third, fourth];

        var results = new List<string[]>();
        foreach (var bot in bots)
        {
            Assert.True(bot.WaitForExit() == 0, bot.Log);
            results.Add([.. bot.Lines.Where(l => !Timestamped().IsMatch(l))]);
        }

        var expected = results[0];
        Assert.True(expected.Length == 5, string.Join('\n', expected));
        Assert.Matches(Winner(), expected[^1]);
        var points = expected[..^1].Select(l => PointsLine().Match(l)).ToList();
        Assert.All(points, m => Assert.True(m.Success));
        Assert.Equal(["Bot 1", "Bot 2", "Bot 3", "Bot 4"], points.Select(m => m.Groups["name"].Value).Order(StringComparer.Ordinal));
        // the winner holds the most points; ties go to the earliest in the list
        var best = points.MaxBy(m => int.Parse(m.Groups["points"].Value, System.Globalization.CultureInfo.InvariantCulture))!;
        Assert.Equal("winner: " + best.Groups["name"].Value, expected[^1]);
        Assert.All(results, r => Assert.Equal(expected, r));
        // the whole course, four rooms of it, is run to the results in under three minutes of game time
        Assert.All(bots, b => Assert.InRange(GameSeconds(b), 1.0, 180.0));
        Assert.All(bots, b => Assert.DoesNotContain(b.Lines, l => l.Contains("Error:", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void A_window_playing_with_three_bots_ends_at_the_results_printing_what_the_bots_print()
    {
        using var server = FloodrunProcess.Start("server", Home("server"),
            "server", "--port", "0", "--bind", "127.0.0.1", "--exit-after", ServerSeconds);
        var address = $"127.0.0.1:{server.WaitFor(Listening()).Groups["port"].Value}";
        var shot = Path.Combine(_root, "results.png");
        using var window = FloodrunProcess.StartWindow("window", Home("window"),
            "--server", address, "--nickname", "Ana", "--play", "random", "--pilot", "--until-results", "--fps-report",
            "--screenshot", shot, "--exit-after", BotSeconds);
        window.WaitFor("Join Room Success!");
        using var first = Bot(1, address);
        using var second = Bot(2, address);
        using var third = Bot(3, address);

        // the window draws on the CPU beside three bots, so its match runs longer than a bot's patience
        Assert.True(window.WaitForExit(TimeSpan.FromSeconds(150)) == 0, window.Log);
        var printed = window.Lines
            .Where(l => !Timestamped().IsMatch(l) && (PointsLine().IsMatch(l) || Winner().IsMatch(l)))
            .ToList();
        Assert.True(printed.Count == 5, window.Log);
        foreach (var bot in new[] { first, second, third })
        {
            Assert.True(bot.WaitForExit() == 0, bot.Log);
            Assert.Equal(printed, bot.Lines.Where(l => !Timestamped().IsMatch(l)));
        }

        Assert.Contains(window.Lines,
            l => l.StartsWith("frames while a match was shown at 1280x720: ", StringComparison.Ordinal));
        Assert.True(new FileInfo(shot).Length > 10_000, "the results screen was not saved");
    }

    private FloodrunProcess Bot(int number, string address)
    {
        var name = $"Bot {number}";
        return FloodrunProcess.Start(name, Home(name),
            "bot", "--server", address, "--nickname", name, "--until-results", "--exit-after", BotSeconds);
    }

    private static double GameSeconds(FloodrunProcess bot)
    {
        var stopped = bot.Lines.Select(l => Stopped().Match(l)).LastOrDefault(m => m.Success);
        Assert.True(stopped is not null, bot.Log);
        return double.Parse(stopped.Groups["seconds"].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private string Home(string name) => Path.Combine(_root, name.Replace(' ', '-'));

    [GeneratedRegex(@"room server listening on 127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"^\d\d:\d\d:\d\d")]
    private static partial Regex Timestamped();

    [GeneratedRegex(@"^(?<name>.+) (?<points>-?\d+)$")]
    private static partial Regex PointsLine();

    [GeneratedRegex(@"stopped after (?<seconds>[\d.]+) s of game time")]
    private static partial Regex Stopped();

    [GeneratedRegex(@"^winner: .+$")]
    private static partial Regex Winner();
}

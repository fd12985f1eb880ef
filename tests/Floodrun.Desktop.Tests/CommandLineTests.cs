/*
 * Runs command lines through the parser without starting a game or server. Run passes
 * FloodrunCommand a callback that captures the settings and returns 42, so a test can tell whether
 * parsing reached the launch step. Accepted lines must yield exactly the expected settings,
 * refused ones must stop before the callback with a message, and help must exit without calling
 * it.
 */
using System.Net;
using Floodrun.Desktop.Cli;
using Floodrun.Game;
using Floodrun.Net.Server;

namespace Floodrun.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Settings are compared as a whole, so a property missing from a row must keep its default.
    /// The rows also fix what a verb implies: a plain "bot" is headless, piloted, joins a random
    /// room and plays again, while the bot row with --until-results leaves PlayAgain unset. A code
    /// is text, so "0420" keeps its leading zero, the value of --play ignores case, and the
    /// brackets around an IPv6 address are not part of the host.
    /// </summary>
    public static TheoryData<string, LaunchSettings> Accepted => new()
    {
        { "", new LaunchSettings() },
        { "play", new LaunchSettings() },
        {
            "--nickname Zoë --window 1920x1080 --fullscreen --debug-keys --fps 0",
            new LaunchSettings { Nickname = "Zoë", Window = new WindowSize(1920, 1080), Fullscreen = true, DebugKeys = true, TargetFps = 0 }
        },
        { "play --headless --exit-after 2.5", new LaunchSettings { Headless = true, ExitAfter = 2.5 } },
        { "--screenshot out/shot.png --exit-after 5", new LaunchSettings { ScreenshotPath = "out/shot.png", ExitAfter = 5 } },
        {
            "--pilot --until-results --screenshot results.png --fps-report",
            new LaunchSettings { Pilot = true, UntilResults = true, ScreenshotPath = "results.png", FpsReport = true }
        },
        {
            "--analytics-url http://127.0.0.1:8080/reports",
            new LaunchSettings { AnalyticsEndpoint = new Uri("http://127.0.0.1:8080/reports") }
        },
        { "--server example.org:9000", new LaunchSettings { Server = new ServerAddress("example.org", 9000) } },
        { "play --server [::1]:7350", new LaunchSettings { Server = new ServerAddress("::1", 7350) } },
        { "server", new LaunchSettings { Verb = Verb.Server } },
        { "server --identity-key-file /etc/floodrun/key", new LaunchSettings { Verb = Verb.Server, IdentityKeyFile = "/etc/floodrun/key" } },
        {
            "server --port 0 --bind 127.0.0.1 --exit-after 2",
            new LaunchSettings { Verb = Verb.Server, Port = 0, Bind = IPAddress.Loopback, ExitAfter = 2 }
        },
        {
            "server --shards 3 --loop Threaded",
            new LaunchSettings { Verb = Verb.Server, Shards = 3, Loop = ServerLoopMode.Threaded }
        },
        {
            "bot",
            new LaunchSettings { Verb = Verb.Bot, Headless = true, Pilot = true, Play = AutoStart.PlayRandom, PlayAgain = true }
        },
        {
            "bot --count 4 --server 10.0.0.2:7000 --nickname Robo",
            new LaunchSettings
            {
                Verb = Verb.Bot, Headless = true, BotCount = 4, Server = new ServerAddress("10.0.0.2", 7000), Nickname = "Robo",
                Play = AutoStart.PlayRandom, Pilot = true, PlayAgain = true,
            }
        },
        { "--headless --play random", new LaunchSettings { Headless = true, Play = AutoStart.PlayRandom } },
        { "play --play create", new LaunchSettings { Play = AutoStart.CreateCodedRoom } },
        { "--play JOIN --code 0420", new LaunchSettings { Play = AutoStart.JoinWithCode, Code = "0420" } },
        {
            "bot --play create --until-results",
            new LaunchSettings
            {
                Verb = Verb.Bot, Headless = true, Pilot = true, UntilResults = true, Play = AutoStart.CreateCodedRoom,
            }
        },
        { "play --headless --pilot", new LaunchSettings { Headless = true, Pilot = true } },
        { "--headless --play random --play-again", new LaunchSettings { Headless = true, Play = AutoStart.PlayRandom, PlayAgain = true } },
        {
            "bot --count 3 --play join --code 9999",
            new LaunchSettings
            {
                Verb = Verb.Bot, Headless = true, Pilot = true, BotCount = 3, Play = AutoStart.JoinWithCode, Code = "9999",
                PlayAgain = true,
            }
        },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Arguments_become_settings(string args, LaunchSettings expected)
    {
        var (code, settings, error) = Run(args);

        // Checked first, so that a refused row fails with the parser's own message instead of a
        // bare exit code.
        Assert.Equal("", error);
        // The callback's return value must come back unchanged as the exit code.
        Assert.Equal(42, code);
        Assert.Equal(expected, settings);
    }

    /// <summary>
    /// Messages are matched as fragments, so a row may give only the part that matters. Several
    /// rows guard a particular trap: "--loop 1" must not pass as the number behind an enum value,
    /// "::1:7350" is ambiguous without brackets, and the code written in Arabic-Indic digits would
    /// satisfy a Unicode digit test such as char.IsDigit. Port 0 is refused for --server, where a
    /// client needs a real port to reach, though "server --port 0" is accepted. With both a
    /// screenshot and a malformed --exit-after, the malformed number is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("--window 1280", "--window expects WIDTHxHEIGHT")]
    [InlineData("--window big", "--window expects WIDTHxHEIGHT")]
    [InlineData("--window -5x600", "--window expects WIDTHxHEIGHT")]
    [InlineData("--window 100x100", "--window sides must be 320 to 16384")]
    [InlineData("--server localhost", "--server expects HOST:PORT")]
    [InlineData("--server localhost:0", "--server port must be 1 to 65535")]
    [InlineData("--server ::1:7350", "--server expects HOST:PORT")]
    [InlineData("--server bad_host!:7350", "is not a host name or IP address")]
    [InlineData("--exit-after 0", "--exit-after must be a positive number")]
    [InlineData("--exit-after soon", "--exit-after must be a positive number of seconds; got 'soon'")]
    [InlineData("--exit-after -3", "--exit-after must be a positive number")]
    [InlineData("--fps many", "--fps must be a whole number from 0 to 1000; got 'many'")]
    [InlineData("server --port x", "--port must be a whole number from 0 to 65535")]
    [InlineData("bot --count lots", "--count must be a whole number from 1 to 256")]
    [InlineData("--screenshot shot.png", "--screenshot needs --exit-after")]
    [InlineData("--screenshot shot.png --exit-after soon", "--exit-after must be a positive number")]
    [InlineData("play --screenshot shot.png --exit-after 1 --headless", "cannot be combined with --headless")]
    [InlineData("--headless --fps-report", "--fps-report needs a window")]
    [InlineData("--fps -1", "--fps must be a whole number from 0 to 1000")]
    [InlineData("--analytics-url ftp://example.org/in", "--analytics-url must be an http:// or https:// address")]
    [InlineData("play --analytics-url reports", "--analytics-url must be an http:// or https:// address")]
    [InlineData("server --port 70000", "--port must be a whole number from 0 to 65535")]
    [InlineData("server --bind nowhere", "--bind expects an IP address")]
    [InlineData("server --shards 0", "--shards must be a whole number from 1 to 16")]
    [InlineData("server --loop 1", "--loop must be one of ticked, threaded, spinning; got '1'")]
    [InlineData("server --loop fast", "--loop must be one of ticked, threaded, spinning; got 'fast'")]
    [InlineData("server --window 800x600", "--window")]
    [InlineData("bot --count 0", "--count must be a whole number from 1 to 256")]
    [InlineData("fly", "fly")]
    [InlineData("--play fly", "--play must be one of random, create, join; got 'fly'")]
    [InlineData("--play join", "--play join needs --code CODE")]
    [InlineData("play --headless --play join", "--play join needs --code CODE")]
    [InlineData("bot --play join", "--play join needs --code CODE")]
    [InlineData("--play join --code 12", "--code must be the room's 4 digits, for example 4821; got '12'")]
    [InlineData("--play join --code 12345", "--code must be the room's 4 digits")]
    [InlineData("--play join --code 12a4", "--code must be the room's 4 digits")]
    [InlineData("--play join --code ١٢٣٤", "--code must be the room's 4 digits")]
    [InlineData("--code 1234", "--code is only used with --play join")]
    [InlineData("--play create --code 1234", "--code is only used with --play join")]
    [InlineData("bot --code 1234", "--code is only used with --play join")]
    [InlineData("server --play random", "--play")]
    public void Bad_arguments_are_refused_with_a_clear_message(string args, string message)
    {
        var (code, settings, error) = Run(args);

        // Null shows that the callback never ran, so nothing would have been launched with
        // half-valid settings.
        Assert.Null(settings);
        // Only a non-zero code is required here, as the exact value is not part of what the test
        // fixes.
        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Each row lists words that the help of that verb must contain. A renamed option, or a changed
    /// default such as "(default: random)", has to be updated here as well.
    /// </summary>
    [Theory]
    [InlineData("--help", new[] { "play", "server", "bot", "--nickname", "--headless", "--window", "--fullscreen", "--debug-keys", "--screenshot", "--exit-after", "--server", "--play <random|create|join>", "--code" })]
    [InlineData("server --help", new[] { "--port", "--bind", "--exit-after", "--shards", "--loop", "Ctrl+C" })]
    [InlineData("bot --help", new[] { "--count", "--server", "--nickname", "--play <random|create|join>", "(default: random)", "--code" })]
    public void Help_explains_every_verb_and_option(string args, string[] mentions)
    {
        var output = new StringWriter();
        // The callback would return 42, so the 0 expected below also shows that asking for help
        // does not launch anything.
        var code = FloodrunCommand.Create(_ => 42).Parse(args).Invoke(new() { Output = output });

        Assert.Equal(0, code);
        foreach (var mention in mentions)
        {
            Assert.Contains(mention, output.ToString());
        }
    }

    /// <summary>
    /// Parses one command line and reports the exit code, the captured settings (null if the
    /// callback was not reached) and the error text. Fresh writers for each call keep the theory
    /// rows apart and keep parser output off the test console.
    /// </summary>
    private static (int Code, LaunchSettings? Settings, string Error) Run(string args)
    {
        LaunchSettings? seen = null;
        var error = new StringWriter();
        // The lambda writes to the local seen variable, which is read only after Invoke has
        // returned.
        var code = FloodrunCommand.Create(s =>
        {
            seen = s;
            return 42;
        }).Parse(args).Invoke(new() { Output = new StringWriter(), Error = error });
        return (code, seen, error.ToString());
    }
}

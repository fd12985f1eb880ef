/*
 * Starts the built program as a separate process and judges it from outside: by exit code, both
 * output streams, the screenshot it writes and, for bots, the log of a server running inside the
 * test. Each test has a temporary home folder that holds its settings, sound configuration and
 * pictures, and the folder is deleted afterwards. Tests marked WindowFact run the program inside a
 * private X server, the others without a window. Floodrun.Run waits for the process to end, so
 * each run passes --exit-after to stop by itself.
 */
using System.Net;
using Floodrun.Net;
using Floodrun.Net.Server;
using Floodrun.TestSupport;
using Raylib_cs;

namespace Floodrun.Desktop.Tests;

/// <summary>The real executable, as a player or a check script starts it.</summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("floodrun-test-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [WindowFact]
    public void The_screenshot_after_five_seconds_shows_the_main_menu()
    {
        // The "out" folder does not exist beforehand, so the program has to create it.
        var shot = Path.Combine(_home, "out", "shot.png");

        var run = Floodrun.Run(["--screenshot", shot, "--exit-after", "5"], window: true, Home());

        // Assert.True is used instead of Assert.Equal so that a failure carries the output of the
        // child process.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // This and the next check rule out a blank or nearly uniform frame before the colours of
        // single areas are judged.
        Assert.True(picture.DistinctColours() > 20, $"only {picture.DistinctColours()} colours");
        Assert.True(picture.LargestFlatShare() < 0.9, $"one colour covers {picture.LargestFlatShare():P0}");
        // three seconds of loading screen, then the main menu over the course under a blue sky: the game's title
        // in white, the light nickname field and the green Play button
        Assert.InRange(picture.Share(IsSkyBlue), 0.3, 0.9);
        // The upper limit matters too: a band filled with white would fail, because the sky has to
        // show around the letters.
        Assert.InRange(picture.Share(IsWhite, top: 0.1, bottom: 0.27), 0.05, 0.5);
        Assert.InRange(picture.Share(IsLightGrey, top: 0.47, bottom: 0.56), 0.2, 0.6);
        Assert.InRange(picture.Share(IsGreen, top: 0.64, bottom: 0.75), 0.2, 0.6);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_the_path()
    {
        // An ordinary file stands where the path needs a folder, so writing fails even for a user
        // whom permissions would not stop, such as root in a container.
        var blocked = Path.Combine(_home, "file");
        File.WriteAllText(blocked, "");
        var shot = Path.Combine(blocked, "shot.png");

        var run = Floodrun.Run(["--screenshot", shot, "--exit-after", "0.5"], window: true, Home());

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Contains($"Could not write the screenshot to {shot}", run.Error);
    }

    [Fact]
    public void A_headless_client_runs_its_frames_and_exits_cleanly()
    {
        var run = Floodrun.Run(["--headless", "--exit-after", "2"], window: false, Home());

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Contains("Headless client stopped after 2.0 s of game time", run.Output);
        Assert.DoesNotContain("Error", run.Error);
    }

    /// <summary>
    /// Attribute arguments must be constants, so "{port}" marks where the port picked at run time
    /// goes. The rows show that a windowless client hosts its own server unless given one, while a
    /// bot without --server only connects to the port from client.json.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--exit-after", "1" }, "Room service for this client: 127.0.0.1:", "(hosted by this window)")]
    [InlineData(new[] { "--headless", "--exit-after", "1", "--server", "127.0.0.1:9" }, "Room service for this client: 127.0.0.1:9", "")]
    [InlineData(new[] { "bot", "--exit-after", "1" }, "Room service for this client: 127.0.0.1:{port}", "")]
    [InlineData(new[] { "bot", "--exit-after", "1", "--server", "127.0.0.1:9" }, "Room service for this client: 127.0.0.1:9", "")]
    public void The_client_plays_on_the_server_it_is_given_or_on_one_inside_the_app(string[] args, string line, string embedded)
    {
        // the machine's room service port, as client.json names it
        var port = PlayerHome.FreeUdpPort();

        var run = Floodrun.Run(args, window: false, PlayerHome.Environment(_home, port));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        // Single also fails if the program announces its room service twice.
        var said = run.Output.Split('\n').Single(l => l.Contains("Room service for this client"));
        Assert.Contains(line.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture)), said);
        // Compares two truths: a row that expects hosting needs both the remark and the server's
        // listening line, and a row that does not must lack the listening line.
        Assert.Equal(embedded.Length > 0, said.Contains(embedded) && run.Output.Contains("room server listening on 127.0.0.1"));
    }

    [Fact]
    public void The_stored_server_address_is_used_and_a_damaged_field_is_named()
    {
        var env = Home();
        var file = Path.Combine(env["FLOODRUN_PREFS"], "client.json");
        var port = PlayerHome.FreeUdpPort();

        File.WriteAllText(file, """{ "serverAddress": "127.0.0.1:4321" }""");
        var stored = Floodrun.Run(["--headless", "--exit-after", "0.5"], window: false, env);
        // The number 17 stands where a string belongs. The run must still exit with 0, name the
        // file and field, and fall back to hosting on the configured port.
        File.WriteAllText(file, PlayerHome.ClientJson(port, """, "serverAddress": 17"""));
        var damaged = Floodrun.Run(["--headless", "--exit-after", "0.5"], window: false, env);

        Assert.Equal((0, 0), (stored.ExitCode, damaged.ExitCode));
        Assert.Contains("Room service for this client: 127.0.0.1:4321", stored.Output);
        Assert.Contains($"{file}: field 'serverAddress'", damaged.Error);
        Assert.Contains($"Room service for this client: 127.0.0.1:{port} (hosted by this window)", damaged.Output);
    }

    [Fact]
    public void The_standalone_server_says_what_it_chose_listens_logs_and_stops_after_its_time()
    {
        // Port 0 lets the system pick a free port, so parallel tests cannot collide; the pattern
        // below accepts any number there.
        var run = Floodrun.Run(["server", "--port", "0", "--bind", "127.0.0.1", "--exit-after", "2"], window: false, Home());
        var asked = Floodrun.Run(
            ["server", "--port", "0", "--bind", "127.0.0.1", "--exit-after", "1", "--shards", "2", "--loop", "threaded"],
            window: false, Home());

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        // The expected shard count comes from the same ServerPlan rule and core count, so the test
        // holds on any machine.
        Assert.Matches(
            $@"room server listening on 127\.0\.0\.1:\d+: {ServerPlan.ForMachine(Environment.ProcessorCount).Shards} shards?, ticked \({Environment.ProcessorCount} cores\)",
            run.Output);
        Assert.Contains("room server stopped", run.Output);
        Assert.Contains("2 shards, threaded (", asked.Output);
        Assert.Contains("shards as asked, loop as asked)", asked.Output);
    }

    [Fact]
    public void Bots_each_connect_to_the_room_service_under_their_own_name()
    {
        var log = new RecordingNetLog();
        // Also started on port 0; LocalAddress then tells the bots which port was chosen.
        using var server = ServerHost.Start(IPAddress.Loopback, 0, log);

        var run = Floodrun.Run(["bot", "--count", "2", "--server", server.LocalAddress, "--exit-after", "3"], window: false, Home());

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        var connects = log.Lines.Where(l => l.Contains("connected as user")).ToList();
        // Exactly two lines, one for each name below, mean that each bot connected once and did
        // not reconnect.
        Assert.Equal(2, connects.Count);
        Assert.Contains(connects, l => l.Contains("'Bot 1'"));
        Assert.Contains(connects, l => l.Contains("'Bot 2'"));
    }

    [Fact]
    public void A_server_port_already_taken_is_a_clear_error()
    {
        // The socket stays open until the test ends, so the port is still taken when the child
        // process tries to bind it.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var run = Floodrun.Run(["server", "--port", port, "--bind", "127.0.0.1", "--exit-after", "1"], window: false, Home());

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"Cannot listen on UDP 127.0.0.1:{port}", run.Error);
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_runs_silent_with_one_warning()
    {
        // a sound card that does not exist stands for a machine without one
        var run = Floodrun.Run(["--exit-after", "1"], window: true, Home("pcm.!default { type hw card 77 }\nctl.!default { type hw card 77 }"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may mention sound, and ALSA's own messages must not reach the error
        // stream.
        Assert.Single(lines, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal));
    }

    [WindowFact]
    public void With_a_sound_device_the_game_opens_it_and_says_nothing()
    {
        var run = Floodrun.Run(["--exit-after", "1"], window: true, Home("pcm.!default { type null }"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.DoesNotContain("sound", run.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A home folder of our own, so stored settings stay out of the user's, optionally with an ALSA config.</summary>
    private Dictionary<string, string> Home(string? asoundrc = null)
    {
        if (asoundrc is not null)
        {
            File.WriteAllText(Path.Combine(_home, ".asoundrc"), asoundrc + "\n");
        }

        return PlayerHome.Environment(_home);
    }

    private sealed class RecordingNetLog : INetLog
    {
        private readonly List<string> _lines = [];

        /// <summary>
        /// Returns a copy made under the lock, so a test can query it while the server is still
        /// logging.
        /// </summary>
        public string[] Lines
        {
            get
            {
                lock (_lines)
                {
                    return [.. _lines];
                }
            }
        }

        public void Info(string message) => Add(message);
        public void Warning(string message) => Add(message);
        public void Error(string message) => Add(message);

        private void Add(string message)
        {
            lock (_lines)
            {
                _lines.Add(message);
            }
        }
    }

    /// <summary>
    /// The bytes widen to int before the addition, so a red of 240 demands a blue above 270 and
    /// fails instead of wrapping round.
    /// </summary>
    private static bool IsSkyBlue(Color c) => c.B > c.R + 30 && c.B > 150;
    private static bool IsGreen(Color c) => c.G > c.R + 60 && c.G > c.B + 40;
    private static bool IsWhite(Color c) => c.R > 235 && c.G > 235 && c.B > 235;
    /// <summary>
    /// Red and blue may differ by up to 19, which leaves room for a slight tint; green is not
    /// looked at.
    /// </summary>
    private static bool IsLightGrey(Color c) => c.R is > 200 and < 240 && Math.Abs(c.R - c.B) < 20;
}

using Raylib_cs;

namespace Floodrun.Desktop.Tests;

/// <summary>The real executable, as a player or a check script starts it.</summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("floodrun-test-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [WindowFact]
    public void The_screenshot_after_five_seconds_shows_the_title_screen()
    {
        var shot = Path.Combine(_home, "out", "shot.png");

        var run = Floodrun.Run(["--screenshot", shot, "--exit-after", "5"], window: true, Home());

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 50, $"only {picture.DistinctColours()} colours");
        Assert.True(picture.LargestFlatShare() < 0.6, $"one colour covers {picture.LargestFlatShare():P0}");
        // sky and water, the island's grass, and the white title drawn over the top of the scene
        Assert.InRange(picture.Share(IsBlue), 0.4, 0.95);
        Assert.InRange(picture.Share(IsGreen), 0.02, 0.5);
        Assert.InRange(picture.Share(IsWhite, top: 0.1, bottom: 0.3), 0.03, 0.5);
    }

    [Fact]
    public void A_headless_client_runs_its_frames_and_exits_cleanly()
    {
        var run = Floodrun.Run(["--headless", "--exit-after", "2"], window: false, Home());

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Contains("Headless client stopped after 2.0 s of game time", run.Output);
        Assert.DoesNotContain("Error", run.Error);
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_runs_silent_with_one_warning()
    {
        // a sound card that does not exist stands for a machine without one
        var run = Floodrun.Run(["--exit-after", "1"], window: true, Home("pcm.!default { type hw card 77 }\nctl.!default { type hw card 77 }"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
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
            File.WriteAllText(Path.Combine(_home, ".asoundrc"), asoundrc + "\n");
        return new()
        {
            ["HOME"] = _home,
            ["XDG_CONFIG_HOME"] = Path.Combine(_home, ".config"),
            ["XDG_DATA_HOME"] = Path.Combine(_home, ".local", "share"),
        };
    }

    private static bool IsBlue(Color c) => c.B > c.R + 40 && c.B >= c.G;
    private static bool IsGreen(Color c) => c.G > c.R + 30 && c.G > c.B + 30;
    private static bool IsWhite(Color c) => c.R > 235 && c.G > 235 && c.B > 235;
}

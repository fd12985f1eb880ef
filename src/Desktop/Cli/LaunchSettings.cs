using System.Net;
using Floodrun.Game;
using Floodrun.Net.Server;

namespace Floodrun.Desktop.Cli;

/// <summary>Everything the command line decided, for the host to act on.</summary>
public sealed record LaunchSettings
{
    /// <summary>The room service's port when none is given.</summary>
    public const int DefaultPort = ServerHost.DefaultPort;

    public Verb Verb { get; init; } = Verb.Play;

    /// <summary>The player's name, stored as if typed into the menu; null keeps the stored one.</summary>
    public string? Nickname { get; init; }

    public bool Headless { get; init; }
    public WindowSize Window { get; init; } = WindowSize.Default;
    public bool Fullscreen { get; init; }

    /// <summary>Frames per second the window aims for; 0 draws as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Developer shortcuts: F3 frame statistics, F5 send the app to the background and back, F12 screenshot.</summary>
    public bool DebugKeys { get; init; }

    /// <summary>Where to save the frame shown when <see cref="ExitAfter"/> is reached.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of game time after which the run ends with exit code 0; null runs until closed.</summary>
    public double? ExitAfter { get; init; }

    /// <summary>The room service to play on; null starts one inside the app (play) or uses the local default (bot).</summary>
    public ServerAddress? Server { get; init; }

    /// <summary>What the client does by itself once it is connected on the main menu; bots play random matches.</summary>
    public AutoStart Play { get; init; }

    /// <summary>The four-digit code of the private room <see cref="AutoStart.JoinWithCode"/> joins.</summary>
    public string? Code { get; init; }

    /// <summary>Port of the machine's room service for a client; null takes the one in client.json.</summary>
    public int? ServicePort { get; init; }

    /// <summary>UDP port of the standalone room service; 0 lets the system pick one.</summary>
    public int Port { get; init; } = DefaultPort;

    public IPAddress Bind { get; init; } = IPAddress.Any;

    /// <summary>The file holding the standalone room service's identity key; null: a random key per run.</summary>
    public string? IdentityKeyFile { get; init; }

    /// <summary>The character steers itself along the level's bot route (bots always do).</summary>
    public bool Pilot { get; init; }

    /// <summary>An HTTP endpoint that match reports are also posted to, in batches; null keeps them in the file only.</summary>
    public Uri? AnalyticsEndpoint { get; init; }

    /// <summary>When the results screen opens: print each player's points and the winner, then exit 0.</summary>
    public bool UntilResults { get; init; }

    /// <summary>With <see cref="Play"/>: after each match's results, back to the main menu to do it again.</summary>
    public bool PlayAgain { get; init; }

    /// <summary>At exit, print the window's frame rate and frame times while a match was on screen.</summary>
    public bool FpsReport { get; init; }

    /// <summary>The standalone room service's socket shards; null lets it choose from the machine.</summary>
    public int? Shards { get; init; }

    /// <summary>The standalone room service's loop; null lets it choose from the machine.</summary>
    public ServerLoopMode? Loop { get; init; }

    /// <summary>Number of headless clients the bot verb runs.</summary>
    public int BotCount { get; init; } = 1;
}

/*
 * Builds the System.CommandLine tree for playing, serving and running bots, and hands the parsed
 * result to the caller as one settings object. Create declares the options first, then attaches
 * them to commands, adds checks that span several options, and last binds an action per command
 * that fills the settings and returns the caller's exit code. The Parse methods handle a single
 * value and the Validate methods combinations; both report through AddError, and a parse with
 * errors does not reach the actions. Option objects double as lookup keys, so validators and
 * actions must read through the same instances that were attached.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Floodrun.Game;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Server;

namespace Floodrun.Desktop.Cli;

/// <summary>
/// The <c>floodrun</c> command line: <c>play</c> (the default), <c>server</c> and <c>bot</c>. Parsing only
/// turns arguments into <see cref="LaunchSettings"/>; what runs is the caller's <c>run</c> function.
/// </summary>
public static class FloodrunCommand
{
    /// <summary>
    /// Nothing runs here: the returned tree still has to be parsed and invoked, and only then is
    /// run called, its integer becoming the result of the action.
    /// </summary>
    public static RootCommand Create(Func<LaunchSettings, int> run)
    {
        // Stays null when absent, which the settings take as keeping the stored name.
        var nickname = new Option<string?>("--nickname")
        {
            Description = "Name shown to other players (kept for later runs, as if typed into the menu)",
            HelpName = "NAME",
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the client with no window, no GPU and no sound, stepping at 60 Hz in real time",
        };
        // The default comes from the factory, so ParseWindow sees only text the user typed.
        var window = new Option<WindowSize>("--window")
        {
            Description = "Window size in pixels",
            HelpName = "WxH",
            DefaultValueFactory = _ => WindowSize.Default,
            CustomParser = ParseWindow,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 or Alt+Enter toggles)" };
        // Zero is a valid value here, meaning no frame limit, so the range starts at 0 and not 1.
        var fps = new Option<int>("--fps")
        {
            Description = "Frames per second the window aims for; 0 draws as fast as it can",
            HelpName = "N",
            DefaultValueFactory = _ => 60,
            CustomParser = r => ParseWhole(r, "--fps", 0, 1000),
        };

        var debugKeys = new Option<bool>("--debug-keys")
        {
            Description = "Developer keys: F3 frame statistics, F5 send the app to the background and back, F12 screenshot",
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the frame shown at --exit-after (or --until-results) as a PNG file, then exit",
            HelpName = "PATH",
        };
        // Attached to the client commands, server and bot alike, so one instance serves every
        // action that reads it.
        var exitAfter = new Option<double?>("--exit-after")
        {
            Description = "End the run with exit code 0 after this many seconds of game time (for checks)",
            HelpName = "SECONDS",
            CustomParser = ParseSeconds,
        };
        var server = new Option<ServerAddress?>("--server")
        {
            Description = "Room service to connect to (default for play: this machine's, hosted by the first window)",
            HelpName = "HOST:PORT",
            CustomParser = ParseServer,
        };

        // Nullable and without a default factory, so an omitted port stays null and client.json
        // can still supply it. Zero is refused, unlike for the server's own --port, because later
        // windows must find the service at a known number.
        var playPort = new Option<int?>("--port")
        {
            Description = "Port of this machine's room service: the first window hosts it there, later ones play on it "
                + $"(default: \"port\" in client.json, else {LaunchSettings.DefaultPort})",
            HelpName = "PORT",
            CustomParser = r => ParseWhole(r, "--port", 1, 65535),
        };
        // Play and bot get separate --play options because their help texts and their behaviour
        // when it is omitted differ.
        var play = PlayOption("What the client does by itself once on the main menu: "
            + "a random match, a new private room (its code is logged), or joining the room of --code");
        var code = new Option<string?>("--code")
        {
            Description = $"The {NetworkManager.KCodeLength}-digit code of the private room --play join joins",
            HelpName = "CODE",
            CustomParser = ParseCode,
        };

        var pilot = new Option<bool>("--pilot")
        {
            Description = "Steer the character along the level's bot route, as bots do",
        };
        var fpsReport = new Option<bool>("--fps-report")
        {
            Description = "At exit, print the frames per second and frame times of the window while a match was shown",
        };
        // Null when absent, which keeps match reports in the file only.
        var analytics = new Option<Uri?>("--analytics-url")
        {
            Description = "Also post match reports to this HTTP(S) endpoint, in batches, in the background",
            HelpName = "URL",
            CustomParser = ParseEndpoint,
        };
        var untilResults = new Option<bool>("--until-results")
        {
            Description = "When the results show, print each player's points and the winner, then exit with code 0",
        };
        var playAgain = new Option<bool>("--play-again")
        {
            Description = "With --play: after each match's results, go back and do it again (bots do unless --until-results)",
        };

        var root = new RootCommand(
            "Floodrun: teams race through a course of puzzle rooms while the water rises.\n"
            + "With no command, plays in a window (same as 'floodrun play').");
        var playCommand = new Command("play", "Play in a window; a room service is started inside the app unless --server is given");
        // These go on both root and play, so 'floodrun --headless' and 'floodrun play --headless'
        // mean the same. An option that Client reads has to be listed here too, or it cannot be
        // given on the command line.
        Option[] clientOptions =
        [
            nickname, headless, window, fullscreen, fps, debugKeys, screenshot, exitAfter, server, playPort, play, code,
            pilot,
            untilResults, playAgain, fpsReport, analytics,
        ];
        foreach (var option in clientOptions)
        {
            root.Add(option);
            playCommand.Add(option);
        }

        // A different option from the client's --port despite the shared name; they never meet
        // because they sit on different commands. Here 0 is allowed and lets the system pick, and
        // omission gives the default port.
        var port = new Option<int>("--port")
        {
            Description = "UDP port to listen on; 0 picks a free one",
            HelpName = "PORT",
            DefaultValueFactory = _ => LaunchSettings.DefaultPort,
            CustomParser = r => ParseWhole(r, "--port", 0, 65535),
        };
        var bind = new Option<IPAddress>("--bind")
        {
            Description = "Local address to listen on (0.0.0.0: every interface)",
            HelpName = "ADDRESS",
            DefaultValueFactory = _ => IPAddress.Any,
            CustomParser = ParseBind,
        };
        var identityKey = new Option<string?>("--identity-key-file")
        {
            Description = "File whose bytes key the hash that turns players' secrets into user ids (at least 16 "
                + "bytes); servers sharing it agree on ids. Without it, ids last until the server stops",
            HelpName = "PATH",
        };
        // Null when absent, so the server can tell "choose for me" from an explicit count such as
        // 1.
        var shards = new Option<int?>("--shards")
        {
            Description = "Sockets sharing the port (default: four per five cores); a thread serves them per "
                + $"{ServerPlan.DefaultPlayersPerPump:N0} connected players",
            HelpName = "N",
            CustomParser = r => ParseWhole(r, "--shards", 1, ServerPlan.MaxShards),
        };
        var loop = new Option<ServerLoopMode?>("--loop")
        {
            Description = "How the server's threads wait: ticked (cheap), threaded or spinning "
                + "(default: ticked, threaded for more shards than four per five cores)",
            HelpName = "ticked|threaded|spinning",
            CustomParser = ParseLoop,
        };
        var serverCommand = new Command(
            "server",
            "Run the room service alone: says how many shards and which loop it chose, logs a line per connection, "
            + "room and leave; stops on Ctrl+C or SIGTERM")
        {
            port, bind, exitAfter, shards, loop, identityKey,
        };

        var count = new Option<int>("--count")
        {
            Description = "Number of headless clients to run",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r => ParseWhole(r, "--count", 1, 256),
        };
        // Separate from the client's --server only for its help text, since the two defaults
        // differ; parsing is shared.
        var botServer = new Option<ServerAddress?>("--server")
        {
            Description = "Room service to play on (default: as a window finds it, the server client.json names, else "
                + $"this machine's at 127.0.0.1 on the \"port\" in client.json, else {LaunchSettings.DefaultPort})",
            HelpName = "HOST:PORT",
            CustomParser = ParseServer,
        };
        var botPlay = PlayOption("What every bot does once on the main menu (default: random)");
        // Takes a subset of the client's options. Window options are left out because bots are
        // always headless.
        var bot = new Command("bot", "Run headless clients that play by themselves, one process each")
        {
            count, botServer, nickname, exitAfter, botPlay, code, untilResults,
        };

        root.Add(playCommand);
        root.Add(serverCommand);
        root.Add(bot);

        // Validators belong to a command, not to its options, so root and play each need their own
        // registration for the rules to hold with and without the word play.
        foreach (var command in new Command[] { root, playCommand })
        {
            command.Validators.Add(r => ValidateClient(r, headless, screenshot, exitAfter, untilResults));
            command.Validators.Add(r => ValidatePlay(r, play, code));
        }

        foreach (var command in new Command[] { root, playCommand })
        {
            // Both are plain flags that read as false when absent, so GetValue is enough and no
            // presence test is needed.
            command.Validators.Add(r =>
            {
                if (r.GetValue(fpsReport) && r.GetValue(headless))
                {
                    r.AddError("--fps-report needs a window; it cannot be combined with --headless");
                }
            });
        }

        // Must be given botPlay, the instance attached to bot. An omitted --play reads as None at
        // this point, so 'bot --code 4821' is rejected even though the action would later turn the
        // omission into a random match.
        bot.Validators.Add(r => ValidatePlay(r, botPlay, code));

        // Shared by the root and play actions. Options not given come through as their default,
        // false or null, and the null ones tell the host to use its own choice.
        LaunchSettings Client(ParseResult p) => new()
        {
            Verb = Verb.Play,
            Nickname = p.GetValue(nickname),
            Headless = p.GetValue(headless),
            Window = p.GetValue(window),
            Fullscreen = p.GetValue(fullscreen),
            TargetFps = p.GetValue(fps),
            DebugKeys = p.GetValue(debugKeys),
            ScreenshotPath = p.GetValue(screenshot),
            ExitAfter = p.GetValue(exitAfter),
            Server = p.GetValue(server),
            ServicePort = p.GetValue(playPort),
            Play = p.GetValue(play),
            Code = p.GetValue(code),
            Pilot = p.GetValue(pilot),
            UntilResults = p.GetValue(untilResults),
            PlayAgain = p.GetValue(playAgain),
            FpsReport = p.GetValue(fpsReport),
            AnalyticsEndpoint = p.GetValue(analytics),
        };

        root.SetAction(p => run(Client(p)));
        playCommand.SetAction(p => run(Client(p)));
        // The bind address has a default factory, hence the null-forgiving operator. Null shards,
        // loop and key file are passed on unchanged, leaving those decisions to the server.
        serverCommand.SetAction(p => run(new LaunchSettings
        {
            Verb = Verb.Server,
            Port = p.GetValue(port),
            Bind = p.GetValue(bind)!,
            ExitAfter = p.GetValue(exitAfter),
            IdentityKeyFile = p.GetValue(identityKey),
            Shards = p.GetValue(shards),
            Loop = p.GetValue(loop),
        }));
        // Headless and Pilot are fixed rather than read. Play tests for the option's presence,
        // because an omitted --play would read as None and leave the bot idle on the main menu;
        // 'bot' alone therefore plays random matches, while 'bot --play create' opens a room.
        bot.SetAction(p => run(new LaunchSettings
        {
            Verb = Verb.Bot,
            Headless = true,
            BotCount = p.GetValue(count),
            Server = p.GetValue(botServer),
            Nickname = p.GetValue(nickname),
            ExitAfter = p.GetValue(exitAfter),
            Play = p.GetResult(botPlay) is null ? AutoStart.PlayRandom : p.GetValue(botPlay),
            Code = p.GetValue(code),
            Pilot = true,
            UntilResults = p.GetValue(untilResults),
            // bots keep a server busy until stopped, unless they were asked to stop at the results
            PlayAgain = !p.GetValue(untilResults),
        }));
        return root;
    }

    private static Uri? ParseEndpoint(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            return uri;
        }

        r.AddError("--analytics-url must be an http:// or https:// address");
        return null;
    }

    // not given, it reads as AutoStart.None
    private static Option<AutoStart> PlayOption(string description) => new("--play")
    {
        Description = description,
        HelpName = PlayChoice.Words,
        CustomParser = ParsePlay,
    };

    /// <summary>A room code belongs to joining, and joining needs one.</summary>
    private static void ValidatePlay(CommandResult r, Option<AutoStart> play, Option<string?> code)
    {
        // a value that failed to parse has its own error already
        if (r.GetResult(play) is { Tokens.Count: > 0 } given && !PlayChoice.TryParse(given.Tokens[0].Value, out _))
        {
            return;
        }

        // Safe to read only after the early return above, since reading a value whose parse failed
        // would throw.
        var joining = r.GetValue(play) == AutoStart.JoinWithCode;
        // Tests whether --code is present, not what it holds, so a malformed code such as '12'
        // gets its own parse error and not a misleading second one about a missing code.
        if (joining && r.GetResult(code) is null)
        {
            r.AddError($"--play join needs --code CODE: the {NetworkManager.KCodeLength}-digit code of the room to join");
        }
        else if (!joining && r.GetResult(code) is not null)
        {
            r.AddError("--code is only used with --play join");
        }
    }

    private static void ValidateClient(CommandResult r, Option<bool> headless, Option<string?> screenshot,
        Option<double?> exitAfter, Option<bool> untilResults)
    {
        // All the rules below concern --screenshot, so without it there is nothing to check.
        if (r.GetResult(screenshot) is null)
        {
            return;
        }
        // only whether it is there: a value that failed to parse has its own error, and reading it would throw
        if (r.GetResult(exitAfter) is null && r.GetResult(untilResults) is null)
        {
            r.AddError("--screenshot needs --exit-after SECONDS or --until-results: the frame shown then is saved");
        }

        // Not an alternative to the check above: the checks run independently, so one command line
        // can report several problems at once.
        if (r.GetValue(headless))
        {
            r.AddError("--screenshot needs a window; it cannot be combined with --headless");
        }

        // A quoted empty or blank path counts as given, so the presence test at the top lets it
        // through to here.
        if (string.IsNullOrWhiteSpace(r.GetValue(screenshot)))
        {
            r.AddError("--screenshot needs a file path");
        }
    }

    /// <summary>
    /// The None returned on failure only satisfies the signature; the added error is what stops the
    /// run. The message turns 'random|create|join' into 'random, create, join', so it follows the
    /// choices table.
    /// </summary>
    private static AutoStart ParsePlay(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (PlayChoice.TryParse(text, out var start))
        {
            return start;
        }

        result.AddError($"--play must be one of {PlayChoice.Words.Replace("|", ", ", StringComparison.Ordinal)}; got '{text}'");
        return AutoStart.None;
    }

    /// <summary>
    /// The code stays text so that leading zeros survive: '0421' must not become 421. Surrounding
    /// blanks are trimmed before the digits are checked.
    /// </summary>
    private static string? ParseCode(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value.Trim() : "";
        if (PlayChoice.IsRoomCode(text))
        {
            return text;
        }

        result.AddError($"--code must be the room's {NetworkManager.KCodeLength} digits, for example 4821; got '{text}'");
        return null;
    }

    private static double? ParseSeconds(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The invariant culture makes '2.5' mean the same on every machine. NaN fails the
        // comparison with zero, and infinity needs the separate finite test.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && seconds > 0 && double.IsFinite(seconds))
        {
            return seconds;
        }

        result.AddError($"--exit-after must be a positive number of seconds; got '{text}'");
        return null;
    }

    /// <summary>
    /// Both ends of the range are inclusive. The name is passed in so that one parser can word
    /// errors for several options.
    /// </summary>
    private static int ParseWhole(ArgumentResult result, string name, int min, int max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Allowing a sign lets '-1' parse and then fail the range test, where the message is the
        // same as for text that is no number or overflows an int. Blanks and thousands separators
        // are refused.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            && value >= min && value <= max)
        {
            return value;
        }

        result.AddError($"{name} must be a whole number from {min} to {max}; got '{text}'");
        return min;
    }

    /// <summary>
    /// WindowSize supplies the error text itself, so its format rules and their wording stay
    /// together.
    /// </summary>
    private static WindowSize ParseWindow(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (WindowSize.TryParse(text, out var size, out var error))
        {
            return size;
        }

        result.AddError(error);
        return WindowSize.Default;
    }

    /// <summary>
    /// Null after a failure looks like an omitted option, but the error added here keeps it from
    /// being acted on.
    /// </summary>
    private static ServerAddress? ParseServer(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (ServerAddress.TryParse(text, out var address, out var error))
        {
            return address;
        }

        result.AddError(error);
        return null;
    }

    private static ServerLoopMode? ParseLoop(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Enum.TryParse also accepts numbers: '99' would give an undefined mode, which IsDefined
        // rejects, and '0' could give a defined one, which the integer test rejects. Only the
        // names remain, in any letter case.
        if (Enum.TryParse<ServerLoopMode>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode)
            && !int.TryParse(text, out _))
        {
            return mode;
        }

        result.AddError($"--loop must be one of ticked, threaded, spinning; got '{text}'");
        return null;
    }

    /// <summary>
    /// Takes literal addresses only, IPv4 or IPv6; a host name such as 'localhost' is refused, not
    /// resolved.
    /// </summary>
    private static IPAddress ParseBind(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (IPAddress.TryParse(text, out var address))
        {
            return address;
        }

        result.AddError($"--bind expects an IP address such as 0.0.0.0 or 127.0.0.1; got '{text}'");
        return IPAddress.Any;
    }
}

using Floodrun.Desktop.Analytics;
using Floodrun.Desktop.Audio;
using Floodrun.Desktop.Cli;
using Floodrun.Engine;
using Floodrun.Engine.Analytics;
using Floodrun.Engine.Audio;
using Floodrun.Engine.Input;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Engine.Platform;
using Floodrun.Engine.Prefs;
using Floodrun.Game;
using Floodrun.Game.Matchmaking;
using Floodrun.Game.Social;
using Floodrun.Net.Client;
using Floodrun.Net.Transport;
using Floodrun.Voice.Capture;

namespace Floodrun.Desktop.Host;

/// <summary>
/// One player's client, the same with or without a window: the engine runtime with the game's content from
/// "Content" beside the executable, its input, audio, platform and network services, and the room service it
/// plays on (started inside the app when no other is named).
/// </summary>
internal sealed class ClientSession : IDisposable
{
    /// <summary>The scene the game starts with.</summary>
    public const string StartupScene = "Startup";

    /// <summary>Milliseconds of silence after which the server counts as gone (a crashed host is noticed this
    /// fast).</summary>
    public const int ServerSilenceMs = 3000;

    private readonly NetClient _client;
    private readonly MachineRoomService? _machine;
    private readonly IRoomFinder? _finder;
    private readonly PlayerSecret _secret;

    private ClientSession(EngineRuntime runtime, NetClient client, MachineRoomService? machine, IRoomFinder? finder,
        PlayerSecret secret)
    {
        Runtime = runtime;
        _client = client;
        _machine = machine;
        _finder = finder;
        _secret = secret;
    }

    public EngineRuntime Runtime { get; }

    public PlatformServices Platform => Runtime.GetOrAddSystem<PlatformServices>();

    /// <summary>The stored client settings: "client.json" beside the stored preferences.</summary>
    public static string SettingsFile =>
        Path.Combine(Path.GetDirectoryName(StoredPreferences.DefaultFilePath) ?? ".", "client.json");

    /// <summary>False when the content has no start-up scene (the window then shows a stand-in).</summary>
    public bool HasGameScene { get; private set; }

    /// <summary>
    /// Creates the runtime and loads the start-up scene, on the room service <see cref="SessionSetup.Make"/> picks.
    /// </summary>
    public static ClientSession Start(LaunchSettings settings, IAudioOutput audio, IInputDevice? input) =>
        Start(settings, SessionSetup.Make(settings), audio, input);

    /// <summary>Creates the runtime from <paramref name="setup"/> (the session owns the machine service from here) and loads the start-up scene.</summary>
    public static ClientSession Start(LaunchSettings settings, SessionSetup setup, IAudioOutput audio, IInputDevice? input)
    {
        var (stored, address, machine, content, chatAddress, physics) = setup;
        GameOptions.DebugKeys = settings.DebugKeys;
        GameOptions.AutoStart = settings.Play;
        GameOptions.AutoStartCode = settings.Code ?? "";
        GameOptions.Pilot = settings.Pilot;
        GameOptions.PlayAgain = settings.PlayAgain;
        if (settings.Nickname is { } nickname)
        {
            StoredPreferences.Shared.SetString(NetworkManager.KNicknameKey, nickname);
        }

        var runtime = new EngineRuntime(content);
        // a watcher (or a test) follows a client through the menus and into the level by these lines
        runtime.SceneLoaded += name => Log.Info("Scene '{0}' loaded", name);
        runtime.AddSystem(new PhysicsWorld(physics));
        runtime.AddSystem(new AudioSystem(audio));
        runtime.AddSystem(MakeAnalytics(settings));
        runtime.GetOrAddSystem<PlatformServices>();
        runtime.GetOrAddSystem<InputSystem>().Device = input;
        // held for the whole session: a second window on this account claims another slot, so it is another player
        var secret = PlayerSecret.Claim(StoredPreferences.Shared);
        var client = new NetClient(new UdpClientTransport(ServerSilenceMs), EngineNetLog.Instance)
        {
            Secret = secret.Value,
        };
        // a named server is fixed; only the machine's own looks further for a room code it does not know
        var finder = machine is not null && stored.SearchNetwork ? new LanRoomFinder(stored.Port) : null;
        runtime.AddSystem(new NetworkService(client, stored with { ServerAddress = address })
        {
            LocalService = machine,
            RoomFinder = finder,
        });
        runtime.AddSystem(new ChatService(chatAddress, stored.AppId, () => new UdpClientTransport()));
        runtime.AddSystem(MakeVoice(windowed: input is not null));
        Log.Info("Room service for this client: {0}{1}", address, machine?.IsHosting == true ? " (hosted by this window)" : "");

        var session = new ClientSession(runtime, client, machine, finder, secret);
        if (runtime.Content.HasScene(StartupScene))
        {
            session.HasGameScene = runtime.LoadSceneNow(StartupScene);
        }
        else
        {
            Log.Warning("The content has no '{0}' scene (looked in {1})", StartupScene, content.Root);
        }

        return session;
    }

    /// <summary>
    /// The content's physics settings (layer names, which layers collide), read before any scene names a layer. A
    /// missing or damaged file is logged with the file and the field, and the game runs on the built-in defaults.
    /// </summary>
    internal static PhysicsSettings LoadPhysicsSettings(string contentRoot)
    {
        try
        {
            return PhysicsSettings.LoadProjectFile(contentRoot);
        }
        catch (ContentException e)
        {
            Log.Error("Physics settings not loaded; using the built-in layers: {0}", e.Message);
            return PhysicsSettings.CreateDefault();
        }
    }

    /// <summary>Voice for this client: a window captures the microphone (ALSA's probing chatter kept quiet); a
    /// headless client or bot has no microphone and sends nothing.</summary>
    private static VoiceService MakeVoice(bool windowed)
    {
        if (!windowed)
        {
            return new VoiceService { CreateSource = () => new SilentSource(), HasCaptureDevice = () => false };
        }

        return new VoiceService
        {
            CreateSource = () =>
            {
                using var quiet = AlsaMessages.Silence();
                return MicrophoneSource.OpenOrSilent(EngineNetLog.Instance);
            },
            HasCaptureDevice = () =>
            {
                using var quiet = AlsaMessages.Silence();
                return MicrophoneSource.HasCaptureDevice();
            },
        };
    }

    /// <summary>Reports go to a JSON-lines file in the user's data folder, and to the endpoint when one is given.</summary>
    private static AnalyticsService MakeAnalytics(LaunchSettings settings)
    {
        var analytics = new AnalyticsService();
        analytics.AddSink(new JsonLinesAnalyticsSink(JsonLinesAnalyticsSink.DefaultPath));
        if (settings.AnalyticsEndpoint is { } endpoint)
        {
            analytics.AddSink(new HttpAnalyticsSink(endpoint));
        }

        return analytics;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _client.Dispose();
        _finder?.Dispose();
        _machine?.Dispose();
        _secret.Dispose();
    }
}

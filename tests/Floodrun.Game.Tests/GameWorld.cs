using Floodrun.Chat.Client;
using Floodrun.Chat.Server;
using Floodrun.Engine;
using Floodrun.Engine.Audio;
using Floodrun.Engine.Input;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Engine.Prefs;
using Floodrun.Engine.UI;
using Floodrun.Game.Foundation;
using Floodrun.Game.Matchmaking;
using Floodrun.Game.Social;
using Floodrun.Game.UI;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;
using Floodrun.Voice.Capture;

namespace Floodrun.Game.Tests;

/// <summary>
/// One game client (the real start-up scene, its managers and screens) in a test runtime, a room server in the same
/// process on an in-memory hub, and raw room-service clients playing the other players. Everything moves only when
/// the test steps frames of 1/60 s; hub time moves with game time.
/// </summary>
public sealed class GameWorld : SteppedWorld, IDisposable
{
    public const float KFrame = 1f / 60f;

    private readonly List<NetClient> _peers = [];
    private readonly List<ChatClient> _chatPeers = [];
    private readonly string _prefsFolder;
    private readonly RoomServerSettings? _serverSettings;
    private InMemoryServerTransport _serverTransport;
    private bool _serverRunning = true;
    private readonly string? _prefsVariableBefore = Environment.GetEnvironmentVariable(StoredPreferences.KFolderVariable);

    public GameWorld(RoomServerSettings? serverSettings = null, bool connectNetwork = true)
        : base(KFrame)
    {
        SingletonRegistry.ResetForTests();
        GameOptions.DebugKeys = false;
        GameOptions.PlayAgain = false;
        GameOptions.AutoStart = AutoStart.None;
        _prefsFolder = Path.Combine(Path.GetTempPath(), "floodrun-prefs-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, _prefsFolder);
        StoredPreferences.Shared = new StoredPreferences(StoredPreferences.DefaultFilePath);
        Hub = new InMemoryHub();
        _serverSettings = serverSettings;
        _serverTransport = Hub.CreateServer("server");
        Server = new RoomServer(_serverTransport, serverSettings);
        Chat = new ChatServer(Hub.CreateServer("chat"),
            (u, t) => Server.FindSession(u, t) is { } s ? new ChatIdentity(s.Nickname, s.RoomName) : null);
        var content = GameContent.Open();
        // the game's layers ("Player", "Ground", ...) as the app uses them
        var physics = PhysicsSettings.LoadProjectFile(content.Root);
        physics.RegisterLayerNames(content);
        Runtime = new EngineRuntime(content, seed: 7);
        Runtime.AddSystem(new PhysicsWorld(physics));
        Input = new ScriptedInputDevice();
        Runtime.GetOrAddSystem<InputSystem>().Device = Input;
        Client = new NetClient(Hub.CreateClient(), clock: () => Hub.Now);
        if (connectNetwork)
        {
            Runtime.AddSystem(new NetworkService(Client, new ClientSettings { ServerAddress = "server" }));
        }

        Runtime.AddSystem(new ChatService("chat", ClientSettings.DefaultAppId, Hub.CreateClient));
        Runtime.AddSystem(new VoiceService { CreateSource = () => new ToneSource(440) });
        Runtime.AddSystem(new AudioSystem(Audio));
    }

    /// <summary>The effects the game asked to play, by name, in order.</summary>
    public RecordingAudioOutput Audio { get; } = new();

    public InMemoryHub Hub { get; }
    public RoomServer Server { get; private set; }

    /// <summary>Raised every frame with its length in seconds, before the peers are serviced: for what a test
    /// moves alongside them (a peer's voice).</summary>
    public event Action<double>? Stepped;

    /// <summary>The text chat service, beside the room server on the same hub ("chat").</summary>
    public ChatServer Chat { get; }
    public EngineRuntime Runtime { get; }
    public NetClient Client { get; }
    public ScriptedInputDevice Input { get; }
    public TestLog Log { get; } = new();

    public string PrefsFile => Path.Combine(_prefsFolder, StoredPreferences.KFileName);

    public NetworkManager Manager => NetworkManager.Instance ?? throw new InvalidOperationException("no NetworkManager");
    public UiManager Ui => UiManager.Instance ?? throw new InvalidOperationException("no UiManager");
    public string? CurrentMenu => UiManager.Instance?.CurrentMenu?.MenuId;

    /// <summary>Loads the start-up scene and runs its first frame.</summary>
    public GameWorld Start() => Step("start up", () =>
    {
        Assert.True(Runtime.LoadSceneNow("Startup"));
        Frame();
        return this;
    });

    /// <summary>Start-up, then steps until the main menu shows, connected and taking input.</summary>
    public GameWorld StartToMainMenu()
    {
        Start();
        return Step("reach the main menu", () =>
        {
            Until(() => Runtime.ActiveSceneName == "Menu" && Client.State == ClientState.ConnectedToMaster);
            Settle();
            Assert.Equal("Main", CurrentMenu);
            return this;
        });
    }

    /// <summary>Lets fades end and messages travel: half a second of frames.</summary>
    public void Settle() => Seconds(0.5f);

    /// <summary>A raw client playing another player, connected and ready.</summary>
    public NetClient Peer(string nickname, string secret = "") => Step($"connect peer {nickname}", () =>
    {
        var peer = new NetClient(Hub.CreateClient(), EngineNetLog.Instance, () => Hub.Now)
        {
            Nickname = nickname,
            Secret = secret,
        };
        _peers.Add(peer);
        peer.Connect(new ClientSettings { ServerAddress = "server" });
        Until(() => peer.State == ClientState.ConnectedToMaster);
        return peer;
    });

    /// <summary>A chat client for a peer, connected with the peer's own user id and token.</summary>
    public ChatClient ChatPeer(NetClient peer, IChatClientListener listener) => Step($"connect chat of {peer.Nickname}", () =>
    {
        var chat = new ChatClient(listener, Hub.CreateClient(), () => Hub.Now);
        _chatPeers.Add(chat);
        chat.Connect("chat", ClientSettings.DefaultAppId, ChatService.KAppVersion, new ChatAuthValues(peer.UserId, peer.Token));
        Until(() => chat.State == ChatState.Connected);
        return chat;
    });

    /// <summary>A peer that joins the game client's room (by its name) and waits until the game client sees it.</summary>
    public NetClient JoinPeer(string nickname)
    {
        var peer = Peer(nickname);
        return Step($"peer {nickname} joins", () =>
        {
            var before = Client.CurrentRoom!.PlayerCount;
            Assert.True(peer.JoinRoom(Client.CurrentRoom.Name));
            Until(() => peer.State == ClientState.InRoom && Client.CurrentRoom?.PlayerCount == before + 1);
            Frames(3);
            return peer;
        });
    }

    /// <summary>The object at a path from a root ("UiManager/MainMenu/Panel/PlayButton").</summary>
    public SceneObject Object(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public T Component<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    public T Screen<T>() where T : Menu => Runtime.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>Presses a button as a player would: once its screen has faded in and takes input.</summary>
    public void Press(string path) => Step($"press {path}", () =>
    {
        var button = Component<Button>(path);
        Until(button.IsInteractable, within: 2);
        button.Press();
        Frame();
    });

    /// <summary>Types into a field and leaves it, as a player confirming the text.</summary>
    public void TypeInto(string path, string text) => Step($"type '{text}' into {path}", () =>
    {
        var field = Component<InputField>(path);
        Until(field.IsInteractable, within: 2);
        field.ActivateInputField();
        field.Text = text;
        field.DeactivateInputField();
        Frame();
    });

    public static string PlainText(Text label) => RichText.ToPlainText(label.text);

    /// <summary>The remote calls a peer has received, by method name.</summary>
    public static List<string> RecordCalls(NetClient peer)
    {
        var calls = new List<string>();
        peer.RemoteCallReceived += call => calls.Add(call.Method);
        return calls;
    }

    public static List<string> RecordLevels(NetClient peer)
    {
        var levels = new List<string>();
        peer.LevelLoadRequested += levels.Add;
        return levels;
    }

    public static int Team(NetPlayer player) => player.Properties.GetValueOrDefault("_pt") is int t ? t : -1;

    public static int SpawnPoint(NetPlayer player) =>
        player.Properties.GetValueOrDefault(NetworkManager.K_SpawnPointKey) is int s ? s : -1;

    public static NetPropertyTable PublicRoomProperties(int countdown = 10) => new()
    {
        [NetworkManager.K_IsPrivateKey] = false,
        [NetworkManager.K_CountdownKey] = countdown,
    };

    public void Dispose()
    {
        // every object goes through its disable and destroy steps, so no static event keeps a listener of this world
        foreach (var root in Runtime.Roots.ToArray())
        {
            Runtime.DestroyImmediate(root);
        }

        Runtime.Dispose();
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }

        foreach (var chat in _chatPeers)
        {
            chat.Dispose();
        }

        Client.Dispose();
        Chat.Dispose();
        Server.Dispose();
        SingletonRegistry.ResetForTests();
        GameOptions.DebugKeys = false;
        GameOptions.PlayAgain = false;
        GameOptions.AutoStart = AutoStart.None;
        Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, _prefsVariableBefore);
        try
        {
            Directory.Delete(_prefsFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // nothing was stored
        }

        Log.Dispose();
    }

    /// <summary>The server goes away as a closing host's does: every player is told it shut down, and nothing
    /// answers at its address until <see cref="StartServer"/>.</summary>
    public void StopServer()
    {
        Server.Dispose();
        _serverTransport.Dispose();
        _serverRunning = false;
    }

    /// <summary>A fresh server at the same address, with no rooms.</summary>
    public void StartServer()
    {
        _serverTransport = Hub.CreateServer("server");
        Server = new RoomServer(_serverTransport, _serverSettings);
        _serverRunning = true;
    }

    /// <summary>One frame: the game client, then the server and the peers, then the server again.</summary>
    protected override void Advance(double seconds)
    {
        Hub.Advance(TimeSpan.FromSeconds(seconds));
        Runtime.Step((float)seconds);
        TickServer();
        Chat.Tick(Hub.Now);
        Stepped?.Invoke(seconds);
        foreach (var peer in _peers)
        {
            peer.Service();
        }

        foreach (var chat in _chatPeers)
        {
            chat.Service();
        }

        TickServer();
        Chat.Tick(Hub.Now);
    }

    private void TickServer()
    {
        if (_serverRunning)
        {
            Server.Tick(Hub.Now);
        }
    }

    protected override string Describe() =>
        $"scene {Runtime.ActiveSceneName}, menu {CurrentMenu ?? "none"}, client {Client.State}"
        + (Client.CurrentRoom is { } room ? $" in {room.Name} ({room.PlayerCount})" : "")
        + string.Concat(_peers.Select(p => $", peer {p.Nickname} {p.State}"));
}

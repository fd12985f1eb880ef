using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Game.Foundation;
using Floodrun.Game.Player;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Game.Tests.Level;

/// <summary>
/// Several game clients in one room of an in-process server on an in-memory hub, each with its own runtime showing
/// the same test level. The first client is the master client. Frames of 1/60 s step the hub, the server and every
/// client in turn; <see cref="On"/> makes one client current for a call a player's client would make.
/// </summary>
public sealed class LevelWorld : SteppedWorld, IDisposable
{
    public const float KFrame = 1f / 60f;
    public const string KLevel = "Level";

    private readonly ContentFolder _folder = new();
    private readonly List<(EngineRuntime Runtime, NetClient Client)> _clients = [];
    private readonly PhysicsSettings _physics;

    /// <summary>
    /// Every client shows <paramref name="levelJson"/>; with <paramref name="withGameTemplates"/> the game's templates
    /// (the character, effects) sit beside it.
    /// </summary>
    public LevelWorld(string levelJson, int clients, bool withGameTemplates = false)
        : base(KFrame)
    {
        SingletonRegistry.ResetForTests();
        _folder.Scene(KLevel, levelJson);
        var game = GameContent.Open();
        // the game's layers ("Player", "Ground", ...) as the app uses them
        _physics = PhysicsSettings.LoadProjectFile(game.Root);
        if (withGameTemplates)
        {
            foreach (var file in Directory.GetFiles(Path.Combine(game.Root, "Templates"), "*.template.json"))
            {
                File.Copy(file, Path.Combine(_folder.Root, "Templates", Path.GetFileName(file)));
            }
        }

        Hub = new InMemoryHub();
        Server = new RoomServer(Hub.CreateServer());
        for (var i = 0; i < clients; i++)
        {
            Join("P" + (i + 1));
        }

        foreach (var (runtime, _) in _clients)
        {
            Assert.True(runtime.LoadSceneNow(KLevel));
        }

        Frames(2);
    }

    public InMemoryHub Hub { get; }
    public RoomServer Server { get; }
    public TestLog Log { get; } = new();
    public int Count => _clients.Count;

    public EngineRuntime Runtime(int client) => _clients[client].Runtime;
    public NetClient Client(int client) => _clients[client].Client;

    /// <summary>The component on the object at <paramref name="path"/> in a client's level.</summary>
    public T Get<T>(int client, string path) where T : class =>
        Runtime(client).Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    /// <summary>The component at <paramref name="path"/> on every client, in client order.</summary>
    public List<T> All<T>(string path) where T : class => [.. Enumerable.Range(0, Count).Select(i => Get<T>(i, path))];

    /// <summary>Runs <paramref name="action"/> as client <paramref name="client"/>'s own code would run.</summary>
    public void On(int client, Action action)
    {
        Runtime(client).MakeCurrent();
        action();
    }

    protected override void Advance(double seconds)
    {
        Hub.Advance(TimeSpan.FromSeconds(seconds));
        Server.Tick(Hub.Now);
        foreach (var (runtime, _) in _clients)
        {
            runtime.Step((float)seconds);
        }
    }

    protected override string Describe() =>
        string.Join(", ", _clients.Select(c => $"{c.Client.Nickname} {c.Client.State}"));

    public void Dispose()
    {
        foreach (var (runtime, client) in _clients)
        {
            foreach (var root in runtime.Roots.ToArray())
            {
                runtime.DestroyImmediate(root);
            }

            runtime.Dispose();
            client.Dispose();
        }

        Server.Dispose();
        SingletonRegistry.ResetForTests();
        Log.Dispose();
        _folder.Dispose();
    }

    private void Join(string nickname)
    {
        var content = GameContent.Open(_folder.Root).AddComponents(typeof(LevelWorld).Assembly);
        _physics.RegisterLayerNames(content);
        var runtime = new EngineRuntime(content, seed: _clients.Count + 1);
        runtime.AddSystem(new PhysicsWorld(_physics));
        var client = new NetClient(Hub.CreateClient(), EngineNetLog.Instance, () => Hub.Now) { Nickname = nickname };
        var service = runtime.AddSystem(new NetworkService(client, new ClientSettings { ServerAddress = "server" }));
        _clients.Add((runtime, client));
        Assert.True(service.ConnectUsingSettings());
        Until(() => client.State == ClientState.ConnectedToMaster);
        Assert.True(_clients.Count == 1
            ? client.CreateRoom("r", new RoomOptions { MaxPlayers = 8 })
            : client.JoinRoom("r"));
        Until(() => _clients.All(c => c.Client.CurrentRoom?.PlayerCount == _clients.Count));
    }

    /// <summary>Client <paramref name="client"/> spawns its character (the game's template) at <paramref name="position"/>.</summary>
    public PlayerController Spawn(int client, Vector3 position)
    {
        Runtime(client).MakeCurrent();
        var spawned = Network.Instantiate("Player", position, Quaternion.Identity)
            ?? throw new InvalidOperationException("the character was not spawned");
        Frames(10);
        return spawned.GetComponent<PlayerController>()!;
    }

    /// <summary>On client <paramref name="client"/>, the copy of the character that client <paramref name="owner"/> plays.</summary>
    public PlayerController? Character(int client, int owner) =>
        Client(client).CurrentRoom?.GetPlayer(Client(owner).LocalPlayer!.ActorNumber)?.GetTagObject<PlayerController>();

    /// <summary>Moves a character where a player would walk it, as its own client does.</summary>
    public void Put(PlayerController character, Vector3 position)
    {
        character.GetComponent<Rigidbody>()!.Teleport(position);
        Frames(3);
    }
}

using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.Foundation;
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
public sealed class LevelWorld : IDisposable
{
    public const float KFrame = 1f / 60f;
    public const string KLevel = "Level";

    private readonly ContentFolder _folder = new();
    private readonly List<(EngineRuntime Runtime, NetClient Client)> _clients = [];

    public LevelWorld(string levelJson, int clients)
    {
        SingletonRegistry.ResetForTests();
        _folder.Scene(KLevel, levelJson);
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

    public void Frame()
    {
        Hub.Advance(TimeSpan.FromSeconds(KFrame));
        Server.Tick(Hub.Now);
        foreach (var (runtime, _) in _clients)
        {
            runtime.Step(KFrame);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / KFrame - 1e-3f));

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
        var runtime = new EngineRuntime(content, seed: _clients.Count + 1);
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

    private void Until(Func<bool> done)
    {
        for (var i = 0; i < 600; i++)
        {
            if (done())
            {
                return;
            }

            Frame();
        }

        Assert.Fail("the network did not settle");
    }
}

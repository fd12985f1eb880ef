using Floodrun.Engine.Networking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Engine.Tests.Networking;

/// <summary>
/// One in-process room server and several clients, each with its own runtime, on one in-memory hub. Every frame
/// the hub moves 1/60 s, the server ticks and each runtime steps in turn (stepping makes it current).
/// </summary>
public sealed class NetWorld : SteppedWorld, IDisposable
{
    public const float KFrame = 1f / 60f;

    private readonly List<NetPeer> _peers = [];

    public NetWorld(InMemoryLinkOptions? link = null)
        : base(KFrame)
    {
        Hub = new InMemoryHub(link);
        Server = new RoomServer(Hub.CreateServer());
        Content = TestContent.Create();
    }

    public InMemoryHub Hub { get; }
    public RoomServer Server { get; }
    public CodeContent Content { get; }

    /// <summary>A client in its own runtime showing <paramref name="scene"/>, not yet connected.</summary>
    public NetPeer AddPeer(string nickname, string scene = TestContent.KLevel)
    {
        var runtime = new EngineRuntime(Content, seed: _peers.Count + 1);
        var client = new NetClient(Hub.CreateClient(), EngineNetLog.Instance, () => Hub.Now) { Nickname = nickname };
        var service = runtime.AddSystem(new NetworkService(client, new ClientSettings { ServerAddress = "server" }));
        service.AutomaticallySyncScene = true;
        Assert.True(runtime.LoadSceneNow(scene));
        var peer = new NetPeer(runtime, service, nickname);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>A client connected and ready.</summary>
    public NetPeer Connect(string nickname, string scene = TestContent.KLevel) => Step($"connect {nickname}", () =>
    {
        var peer = AddPeer(nickname, scene);
        Assert.True(peer.Service.ConnectUsingSettings());
        Until(() => peer.Client.State == ClientState.ConnectedToMaster);
        return peer;
    });

    /// <summary>Peers in room "r": the first creates it (and is master client), the others join in order.</summary>
    public List<NetPeer> Room(params string[] nicknames)
    {
        var players = new List<NetPeer>();
        foreach (var nickname in nicknames)
        {
            players.Add(Join(nickname));
        }

        return players;
    }

    /// <summary>A new client that joins (or, being the first, creates) room "r".</summary>
    public NetPeer Join(string nickname, string scene = TestContent.KLevel)
    {
        var peer = Connect(nickname, scene);
        return Step($"{nickname} joins r", () =>
        {
            if (Server.RoomCount == 0)
            {
                Assert.True(peer.Client.CreateRoom("r", new RoomOptions { MaxPlayers = 8 }));
            }
            else
            {
                Assert.True(peer.Client.JoinRoom("r"));
            }

            Until(() => peer.Client.State == ClientState.InRoom
                && _peers.Where(p => p.Client.State == ClientState.InRoom)
                    .All(p => p.Client.CurrentRoom!.PlayerCount == Server.GetRooms()[0].PlayerCount));
            Frames(2);
            return peer;
        });
    }

    public void Dispose()
    {
        foreach (var peer in _peers)
        {
            peer.Runtime.Dispose();
            peer.Client.Dispose();
        }
    }

    /// <summary>The hub moves one frame, the server ticks, then each runtime steps in turn.</summary>
    protected override void Advance(double seconds)
    {
        Hub.Advance(TimeSpan.FromSeconds(seconds));
        Server.Tick(Hub.Now);
        foreach (var peer in _peers)
        {
            peer.Runtime.Step((float)seconds);
        }
    }

    protected override string Describe() =>
        string.Join(", ", _peers.Select(p => $"{p.Nickname} {p.Client.State}"
            + (p.Client.CurrentRoom is { } room ? $" in {room.Name} ({room.PlayerCount})" : "")));
}

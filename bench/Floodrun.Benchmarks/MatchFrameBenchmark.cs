using System.Numerics;
using BenchmarkDotNet.Attributes;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Engine.Prefs;
using Floodrun.Engine.UI;
using Floodrun.Game;
using Floodrun.Game.Match;
using Floodrun.Game.Matchmaking;
using Floodrun.Game.Player;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Benchmarks;

/// <summary>
/// One 60 Hz frame of a game client playing a 4-player match on the course (budget: 1 ms on one core): the real
/// start-up scene and level, its character running under the stick, three other players' characters spawned by raw
/// peers, on an in-process room server over the in-memory hub. The frame steps the client only; the server and the
/// peers are serviced between frames.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmark
{
    private const float KFrame = 1f / 60f;

    private readonly List<NetClient> _peers = [];
    private InMemoryHub _hub = null!;
    private RoomServer _server = null!;
    private EngineRuntime _runtime = null!;
    private NetClient _client = null!;
    private string _prefs = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleWhenNoSink = false;
        // never the player's own preferences
        _prefs = Directory.CreateTempSubdirectory("floodrun-bench-").FullName;
        Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, _prefs);
        StoredPreferences.Shared = new StoredPreferences(StoredPreferences.DefaultFilePath);
        _hub = new InMemoryHub();
        _server = new RoomServer(_hub.CreateServer("server"));
        var content = GameContent.Open();
        var physics = PhysicsSettings.LoadProjectFile(content.Root);
        physics.RegisterLayerNames(content);
        _runtime = new EngineRuntime(content, seed: 1);
        _runtime.AddSystem(new PhysicsWorld(physics));
        _client = new NetClient(_hub.CreateClient(), clock: () => _hub.Now);
        _runtime.AddSystem(new NetworkService(_client, new ClientSettings { ServerAddress = "server" }));
        if (!_runtime.LoadSceneNow("Startup"))
        {
            throw new InvalidOperationException("the start-up scene did not load");
        }

        Until(() => _runtime.ActiveSceneName == "Menu" && _client.State == ClientState.ConnectedToMaster);
        NetworkManager.Instance!.CreateCodedGame();
        Until(() => _client.CurrentRoom is not null);
        for (var i = 0; i < 3; i++)
        {
            var peer = new NetClient(_hub.CreateClient(), clock: () => _hub.Now) { Nickname = $"Peer {i + 1}" };
            _peers.Add(peer);
            peer.Connect(new ClientSettings { ServerAddress = "server" });
            Until(() => peer.State == ClientState.ConnectedToMaster);
            peer.JoinRoom(_client.CurrentRoom!.Name);
            Until(() => peer.CurrentRoom is not null);
        }

        Until(() => _peers.All(p => p.LocalPlayer!.Properties.ContainsKey(NetworkManager.K_SpawnPointKey)));
        NetworkManager.Instance.OnRoomFilled();
        Until(() => _client.LocalPlayer.GetTagObject<PlayerController>() is not null);
        foreach (var peer in _peers)
        {
            var spawn = (int)peer.LocalPlayer!.Properties[NetworkManager.K_SpawnPointKey]!;
            var at = _runtime.Find($"Spawn Points/Spawn {spawn}")!.Transform.Position;
            peer.SendSpawn("Player", peer.LocalPlayer.ActorNumber * ProtocolConstants.ViewIdsPerActor + 1, at, Quaternion.Identity);
            peer.SendRemoteCall(10, "OtherPlayerReady", RpcTarget.OthersBuffered);
        }

        Until(() => _runtime.FindObjectOfType<GameController>()?.State == GameState.Playing);
        // the character runs (and later presses against the gatehouse doors) for the whole run
        _runtime.FindObjectOfType<Joystick>()!.ScriptedDirection = new Vector2(0.3f, 1f);
        for (var i = 0; i < 120; i++)
        {
            Frame();
            Service();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }

        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_prefs, recursive: true);
    }

    [IterationSetup]
    public void Service()
    {
        _hub.Advance(TimeSpan.FromSeconds(KFrame));
        _server.Tick(_hub.Now);
        foreach (var peer in _peers)
        {
            peer.Service();
        }

        _server.Tick(_hub.Now);
    }

    [Benchmark]
    public void Frame() => _runtime.Step(KFrame);

    private void Until(Func<bool> done)
    {
        for (var i = 0; i < 60 * 30; i++)
        {
            if (done())
            {
                return;
            }

            Service();
            Frame();
        }

        throw new InvalidOperationException("the match did not get there in 30 s of game time");
    }
}

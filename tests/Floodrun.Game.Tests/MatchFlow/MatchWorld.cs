using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Match;
using Floodrun.Game.Player;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.MatchFlow;

/// <summary>
/// The game client of a <see cref="GameWorld"/> in the real level: it hosts a private room that raw peers join,
/// starts the match and plays it. The peers stand in for the other players at protocol level: they report ready,
/// arrive and send points through the same remote calls a game client sends.
/// </summary>
public sealed class MatchWorld : IDisposable
{
    public const int KControllerView = 10;
    public const int KRoom1View = 11;
    public const int KRoom2View = 12;

    public MatchWorld() => World = new GameWorld();

    public GameWorld World { get; }
    public List<NetClient> Peers { get; } = [];

    public GameController Controller => World.Runtime.FindObjectOfType<GameController>()
        ?? throw new InvalidOperationException("no GameController");

    public PlayerController Local => Network.LocalPlayer.GetTagObject<PlayerController>()
        ?? throw new InvalidOperationException("no local character");

    public Joystick Stick => World.Runtime.FindObjectOfType<Joystick>() ?? throw new InvalidOperationException("no joystick");

    /// <summary>A private room with <paramref name="peers"/> raw peers in it, then the level on every client.</summary>
    public MatchWorld Host(int peers) => World.Step($"host a room for {peers + 1}", () =>
    {
        World.StartToMainMenu();
        World.Manager.CreateCodedGame();
        World.Until(() => World.Client.CurrentRoom is not null);
        for (var i = 0; i < peers; i++)
        {
            Peers.Add(World.JoinPeer("Peer " + (i + 1)));
        }

        World.Until(() => World.Client.LocalPlayer!.Properties.ContainsKey("spawnPoint"));
        World.Manager.OnRoomFilled();
        World.Until(() => World.Runtime.ActiveSceneName == "Level" && Network.LocalPlayer.GetTagObject<PlayerController>() is not null);
        return this;
    });

    /// <summary>Every peer spawns its character at its spawn point, as its game client would.</summary>
    public void SpawnPeerCharacters()
    {
        foreach (var peer in Peers)
        {
            var spawn = GameWorld.SpawnPoint(peer.LocalPlayer!);
            var at = World.Runtime.Find($"Spawn Points/Spawn {spawn}")!.Transform.Position;
            Assert.True(peer.SendSpawn("Player", CharacterView(peer), at, Quaternion.Identity));
        }

        World.Frames(3);
    }

    /// <summary>The character of <paramref name="peer"/> as this client shows it.</summary>
    public PlayerController CharacterOf(NetClient peer) =>
        World.Client.CurrentRoom!.GetPlayer(peer.LocalPlayer!.ActorNumber).GetTagObject<PlayerController>()
        ?? throw new InvalidOperationException($"no character of {peer.Nickname}");

    /// <summary>A peer's client says its player reached the end.</summary>
    public void PeerArrives(NetClient peer) =>
        PeerCall(peer, KControllerView, "RpcReachedEnd", RpcTarget.Others, peer.LocalPlayer!.ToRef());

    /// <summary>Puts the local character at <paramref name="position"/> at once (into a volume, out of one).</summary>
    public void Put(Vector3 position)
    {
        Local.Movement!.Teleport(position);
        World.Frames(3);
    }

    public Vector3 At(string path) => World.Runtime.Find(path)!.Transform.Position;

    /// <summary>Every peer reports ready as a game client does.</summary>
    public void PeersReady()
    {
        foreach (var peer in Peers)
        {
            PeerCall(peer, KControllerView, "OtherPlayerReady", RpcTarget.OthersBuffered);
        }
    }

    /// <summary>Peers ready, then the "3", "2", "1", "GO!" countdown runs out.</summary>
    public MatchWorld Play() => World.Step("play", () =>
    {
        SpawnPeerCharacters();
        PeersReady();
        World.Until(() => Controller.State == GameState.Playing, within: 8);
        return this;
    });

    public void PeerCall(NetClient peer, int view, string method, RpcTarget target, params object?[] args)
    {
        Assert.True(peer.SendRemoteCall(view, method, target, args));
        World.Frames(2);
    }

    /// <summary>The view ID of a peer's character, as its game client would have spawned it.</summary>
    public static int CharacterView(NetClient peer) => peer.LocalPlayer!.ActorNumber * ProtocolConstants.ViewIdsPerActor + 1;

    /// <summary>Holds the stick until <paramref name="done"/> or the time runs out, then lets go.</summary>
    public void Steer(Vector2 stick, Func<bool> done, double within = 10)
    {
        Stick.ScriptedDirection = stick;
        try
        {
            World.Until(done, within);
        }
        finally
        {
            Stick.ScriptedDirection = null;
        }
    }

    /// <summary>Holds the stick for <paramref name="seconds"/>, then lets go.</summary>
    public void Hold(Vector2 stick, double seconds)
    {
        Stick.ScriptedDirection = stick;
        World.Seconds(seconds);
        Stick.ScriptedDirection = null;
    }

    public void Dispose() => World.Dispose();
}

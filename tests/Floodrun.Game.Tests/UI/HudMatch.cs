using System.Numerics;
using Floodrun.Game.Match;
using Floodrun.Game.Player;
using Floodrun.Game.UI;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.UI;

/// <summary>
/// A running match seen by the game client: it hosts the room as player "A" and the raw peers play the others,
/// each with a character spawned the way a client spawns its own and a ready report, so the level's roster is
/// complete and the HUD has every character.
/// </summary>
public sealed class HudMatch
{
    public const int KGameControllerView = 10;
    public const string KCharacter = "Player";

    private readonly Dictionary<NetClient, int> _characters = [];

    public HudMatch(GameWorld world, params string[] peers)
    {
        World = world;
        world.Step("play a match", () =>
        {
            world.StartToMainMenu();
            world.Manager.SetPlayerNickname("A");
            world.Manager.desiredRoomPlayers = (byte)(1 + peers.Length);
            world.Manager.JoinGame();
            world.Until(() => world.Client.CurrentRoom is not null);
            foreach (var name in peers)
            {
                Peers.Add(world.JoinPeer(name));
            }

            world.Until(() => world.Runtime.ActiveSceneName == "Level" && Controller is not null);
            world.Frames(3);
            foreach (var peer in Peers)
            {
                SpawnAndReport(peer);
            }

            world.Until(() => Board.Entries.Count == 1 + peers.Length);
            world.Settle();
        });
    }

    public GameWorld World { get; }
    public List<NetClient> Peers { get; } = [];

    public InGameLeaderboard Board => World.Component<InGameLeaderboard>("UiManager/InGameMenu/Leaderboard");
    public InGameMenu Hud => World.Screen<InGameMenu>();
    public GameController? Controller => World.Runtime.FindObjectOfType<GameController>();

    /// <summary>The nicknames of the board's rows, top to bottom, as the screen orders them.</summary>
    public string[] RowsOnScreen()
    {
        var parent = Board.entriesParent!;
        return [.. Enumerable.Range(0, parent.ChildCount)
            .Select(i => parent.GetChild(i).SceneObject)
            .Where(row => row.ActiveSelf)
            .Select(row => GameWorld.PlainText(row.GetComponent<PlayerLeaderboardEntry>()!.nameText!))];
    }

    /// <summary>The nicknames of the board's rows in its list order.</summary>
    public string[] RowsInList() =>
        [.. Board.Entries.Select(e => GameWorld.PlainText(e.nameText!))];

    public PlayerController LocalCharacter =>
        World.Runtime.FindObjectsOfType<PlayerController>().Single(p => p.View!.IsMine);

    public PlayerController CharacterOf(NetClient peer) =>
        World.Runtime.FindObjectsOfType<PlayerController>().Single(p => p.View!.ViewId == _characters[peer]);

    /// <summary>The peer's character gains (or loses) points, as its owner tells the others.</summary>
    public void AddPoints(NetClient peer, int points)
    {
        peer.SendRemoteCall(_characters[peer], "RpcAddPoints", RpcTarget.Others, points);
        World.Frames(3);
    }

    /// <summary>The peer's character drowns, as its owner tells the others.</summary>
    public void Drown(NetClient peer)
    {
        peer.SendRemoteCall(_characters[peer], "RpcDrown", RpcTarget.Others);
        World.Frames(3);
    }

    /// <summary>
    /// After the master client's restart: each peer removes its own character as asked, every client passes
    /// through the reset scene into a fresh level, and the peers spawn and report again.
    /// </summary>
    public HudMatch AfterRestart()
    {
        World.Step("pass through the restart", () =>
        {
            World.Until(() => World.Runtime.ActiveSceneName == "Reset");
            foreach (var peer in Peers)
            {
                peer.SendDestroy(_characters[peer]);
            }

            World.Until(() => World.Runtime.ActiveSceneName == "Level" && Controller is not null);
            World.Frames(3);
            foreach (var peer in Peers)
            {
                SpawnAndReport(peer);
            }

            World.Until(() => World.Runtime.FindObjectOfType<PlayerList>()?.allPlayers.Count == 1 + Peers.Count);
            World.Settle();
        });
        return this;
    }

    private void SpawnAndReport(NetClient peer)
    {
        var view = peer.AllocateViewId();
        _characters[peer] = view;
        peer.SendSpawn(KCharacter, view, new Vector3(_characters.Count * 2f, 1f, 0f), Quaternion.Identity);
        peer.SendRemoteCall(KGameControllerView, "OtherPlayerReady", RpcTarget.OthersBuffered);
        World.Frames(3);
    }
}

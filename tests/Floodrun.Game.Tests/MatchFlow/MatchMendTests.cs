/*
 * Plays matches in the real level to check what the game client accepts from the network and what
 * it keeps per level. Each test sets up its state through a MatchWorld, acts with raw peers,
 * teleports or stick input, and then reads the game objects and the logged warnings. The game
 * client creates the room in all tests but the last, where a raw peer creates it and thus decides
 * which scene is synced. xUnit builds a new instance for each test, so no MatchWorld is shared and
 * Dispose ends it.
 */
using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Game.Match;
using Floodrun.Game.Player;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.MatchFlow;

public sealed class MatchMendTests : IDisposable
{
    private readonly MatchWorld _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void A_remote_copy_in_a_volume_triggers_nothing_here_and_its_finish_is_celebrated_by_remote_call()
    {
        // Play also spawns the peer's character, and CharacterOf throws while there is none.
        _match.Host(peers: 1).Play();
        var peer = _match.Peers[0];
        var copy = _match.CharacterOf(peer);

        // Moves the copy itself, because Put would move the local character. The count staying at
        // 0 shows that an arrival has to come from the owner's client.
        copy.Movement!.Teleport(_match.At("End"));
        _match.World.Frames(3);
        Assert.Equal(0, _match.Controller.ArrivalCount);
        Assert.False(copy.ReachedEnd);

        _match.PeerArrives(peer);
        Assert.True(copy.ReachedEnd);
        Assert.True(copy.Animations!.anim!.GetBool("isCelebrating"));
        // One arrival out of two players is enough to order the end, so the state changes without
        // the local character arriving.
        _match.World.Until(() => _match.Controller.State == GameState.End, within: 5);
        Assert.False(copy.Animations.anim.GetBool("isSad"));
        // Neither character was given points, so the sad pose comes from not having arrived, not
        // from a lower score.
        Assert.True(_match.Local.Animations!.anim!.GetBool("isSad"));
    }

    [Fact]
    public void Only_a_characters_owner_moves_parents_or_scores_it_and_a_parent_must_be_a_rising_platform()
    {
        _match.Host(peers: 2).Play();
        var (owner, other) = (_match.Peers[0], _match.Peers[1]);
        var copy = _match.CharacterOf(owner);
        var view = MatchWorld.CharacterView(owner);

        _match.World.Step("another player sends the owner's calls");
        // The view belongs to the first peer but the second one sends, so both calls must be
        // refused. 500 points or a height of 50 would show at once in the two checks below, and
        // each refused call logs its own warning.
        _match.PeerCall(other, view, "RpcAddPoints", RpcTarget.Others, 500);
        _match.PeerCall(other, view, "RpcSetPosition", RpcTarget.Others, new Vector3(0f, 50f, 0f));
        Assert.Equal(0, copy.Points);
        Assert.True(copy.Transform.Position.Y < 10f);
        Assert.Equal(2, _match.World.Log.TakeWarnings().Count(w => w.Contains("only the view's owner", StringComparison.Ordinal)));

        _match.World.Step("the owner sends a position that is not a number");
        // The sender is the rightful owner this time, so only the check of the value itself can
        // stop the call.
        _match.PeerCall(owner, view, "RpcSetPosition", RpcTarget.Others, new Vector3(float.NaN, 0f, 0f));
        Assert.Single(_match.World.Log.TakeWarnings(), w => w.Contains("NaN", StringComparison.Ordinal));

        _match.World.Step("the owner parents its character to a character, then to the lift");
        // The local character is an existing object but no rising platform, so the name is found
        // unfit and the copy stays without a parent.
        _match.PeerCall(owner, view, "RpcSetParent", RpcTarget.Others, _match.Local.Name);
        Assert.Null(copy.Transform.Parent);
        Assert.Single(_match.World.Log.TakeWarnings(), w => w.Contains("no active rising platform", StringComparison.Ordinal));
        _match.PeerCall(owner, view, "RpcSetParent", RpcTarget.Others, "Lift Rider");
        Assert.Equal("Lift Rider", copy.Transform.Parent?.SceneObject.Name);
        _match.PeerCall(owner, view, "RpcSetParent", RpcTarget.Others, "");
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void A_character_on_the_lift_rides_it_up_and_gets_off_on_the_upper_deck()
    {
        _match.Host(peers: 0).Play();
        var character = _match.Local;
        var lift = _match.World.Object("Room 2/Lift").Transform;
        var shuttle = lift.SceneObject.GetComponent<Game.Level.PlatformShuttle>()!;
        var bottom = lift.Position;
        var top = bottom + shuttle.rise;
        // Waits until the lift is within 0.01 of its low position, so that the character put 0.1
        // above it lands on it and is parented.
        _match.World.Until(() => lift.Position.Y < bottom.Y + 0.01f, within: 10);
        _match.Put(bottom + new Vector3(0f, 0.1f, 0f));
        Assert.Equal("Lift Rider", character.Transform.Parent?.SceneObject.Name);

        _match.World.Until(() => lift.Position.Y > top.Y - 0.01f, within: 10);
        Assert.InRange(character.Transform.Position.Y, top.Y - 0.2f, top.Y + 0.3f);
        // One second of forward stick walks the character off the lift, which must clear the
        // parent. Otherwise the shuttle would carry it down again.
        _match.Hold(Vector2.UnitY, 1);
        Assert.Null(character.Transform.Parent);
        Assert.True(character.Transform.Position.Z > top.Z + 2.5f, $"at {character.Transform.Position}");
    }

    [Fact]
    public void A_player_without_a_spawn_point_starts_at_the_first_with_a_warning()
    {
        // Host is not used because it fills the room as soon as the spawn point is assigned, which
        // leaves no moment to take the property away.
        _match.World.StartToMainMenu();
        _match.World.Manager.CreateCodedGame();
        _match.World.Until(() => _match.World.Client.LocalPlayer?.Properties.ContainsKey("spawnPoint") == true);
        // A null value removes the key. The wait below lets the removal take effect before the
        // level loads and reads the property.
        Network.SetLocalPlayerProperties(new() { ["spawnPoint"] = null });
        _match.World.Until(() => !_match.World.Client.LocalPlayer!.Properties.ContainsKey("spawnPoint"));
        _match.World.Manager.OnRoomFilled();
        _match.World.Until(() => Network.LocalPlayer.GetTagObject<PlayerController>() is not null);

        Assert.Single(_match.World.Log.TakeWarnings(), w => w.Contains("no \"spawnPoint\" property", StringComparison.Ordinal));
        Assert.Equal(_match.At("Spawn Points/Spawn 0"), _match.Local.Transform.Position);
    }

    [Fact]
    public void The_roster_and_the_cameras_of_a_level_are_its_own_and_never_outlive_it()
    {
        _match.Host(peers: 1).Play();
        // Holds the old instances, since the static properties will point to new ones after the
        // reload.
        var roster = PlayerList.Instance;
        var cameras = CameraController.Instance;

        _match.World.Step("the master client restarts through the reset scene");
        _match.World.Manager.ResetGame();
        // The active scene is already "Level" when the reset starts, so waiting for "Level" alone
        // would pass before anything was reloaded.
        _match.World.Until(() => _match.World.Runtime.ActiveSceneName == "Reset", within: 3);
        Assert.True(roster!.IsDestroyed);
        Assert.True(cameras!.IsDestroyed);
        _match.World.Until(() => _match.World.Runtime.ActiveSceneName == "Level", within: 3);
        _match.World.Frames(2);
        Assert.NotSame(roster, PlayerList.Instance);
        Assert.Same(_match.World.Runtime.Find("Cameras/Top Cam")!.GetComponent<Engine.Cameras.VirtualCamera>(),
            CameraController.Instance!.topCam);
        Assert.Equal(14, CameraController.Instance.View!.ViewId);
    }

    [Fact]
    public void Level_sync_loads_only_the_games_levels()
    {
        _match.World.StartToMainMenu();
        // The raw peer creates the room and is therefore its master, so the game client has to
        // follow the levels it loads.
        var master = _match.World.Peer("Master");
        Assert.True(master.CreateRoom("r", new RoomOptions { MaxPlayers = 4 }));
        _match.World.Until(() => master.CurrentRoom is not null);
        Assert.True(_match.World.Client.JoinRoom("r"));
        _match.World.Until(() => _match.World.Client.CurrentRoom is not null);

        Assert.True(master.LoadLevel("Startup"));
        // A refused level causes no change to wait for, so a few frames pass before the check that
        // the menu is still active.
        _match.World.Frames(5);
        Assert.Equal("Menu", _match.World.Runtime.ActiveSceneName);
        Assert.Single(_match.World.Log.TakeWarnings(), w => w.Contains("'Startup', which is not a level", StringComparison.Ordinal));

        Assert.True(master.LoadLevel("Level"));
        _match.World.Until(() => _match.World.Runtime.ActiveSceneName == "Level");
        _match.World.Frames(2);
        // a raw master hands out no spawn points
        Assert.Contains(_match.World.Log.TakeWarnings(), w => w.Contains("spawnPoint", StringComparison.Ordinal));
    }
}

/*
 * Checks when rooms flood, where a dead character comes back and how exits, arrivals and deaths
 * change the points. Most tests play the real level through a MatchWorld, teleporting the local
 * character into volumes while peers enter or leave by remote call. The choice of respawn point is
 * tested apart from that, on a bare Room in an EngineRuntime of its own. The Character and room
 * properties search the running world on each access, so they need Host to have finished.
 */
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Game.Match;
using Floodrun.Game.Player;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.MatchFlow;

public sealed class RoomAndPointsTests : IDisposable
{
    private const string KRoom1 = "Room 1";

    private readonly MatchWorld _match = new();

    public void Dispose() => _match.Dispose();

    private PlayerController Character => _match.Local;

    private Room Room1 => _match.World.Component<Room>(KRoom1);

    private Room Room2 => _match.World.Component<Room>("Room 2");

    [Theory]
    [InlineData(4, 2)]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    public void A_room_floods_once_half_the_players_entered_and_its_water_stops_at_the_top(int players, int entries)
    {
        _match.Host(peers: players - 1).Play();
        var water = Room1.water!;
        var start = water.Position.Y;
        // The peers make all entries but the last, which is left to the local character. With 4
        // players and 2 entries one peer enters here; when 1 entry is enough, nobody does.
        for (var i = 1; i < entries; i++)
        {
            _match.PeerCall(_match.Peers[i - 1], MatchWorld.KRoom1View, "RpcPlayerEnteredRoom", RpcTarget.Others);
        }

        // Half a second would be enough to see the water move if the room flooded one entry too
        // early.
        _match.World.Seconds(0.5);
        Assert.False(Room1.RoomActive);
        Assert.Equal(start, water.Position.Y);

        _match.World.Step("the local character walks in");
        var entry = _match.World.Object("Room 1/Entry");
        _match.Put(entry.Transform.Position);
        Assert.True(Room1.RoomActive);
        Assert.False(entry.ActiveSelf);
        _match.World.Seconds(1);
        // One second of rising, with 10% either way because Put has already run three frames since
        // the entry.
        Assert.InRange(water.Position.Y, start + Room1.waterRiseSpeed * 0.9f, start + Room1.waterRiseSpeed * 1.1f);
        // Waits for the whole climb although a second of it is over, so the water has surely
        // reached the top and must hold there.
        _match.World.Seconds((Room1.maxWaterYPos - start) / Room1.waterRiseSpeed);
        Assert.InRange(water.Position.Y, Room1.maxWaterYPos, Room1.maxWaterYPos + 0.01f);
    }

    /// <summary>
    /// The points lie at Z 10, 20 and 30. From 15 the next ahead is 20, from 25 it is 30, and from
    /// 35 nothing is ahead, so the last point is used.
    /// </summary>
    [Theory]
    [InlineData(15f, 20f)]
    [InlineData(35f, 30f)]
    [InlineData(25f, 30f)]
    public void A_respawn_goes_to_the_first_point_ahead_clear_of_the_water(float z, float expectedZ)
    {
        using var world = new EngineRuntime();
        var room = RoomWith(world, waterY: 3f, (0, 4, 10), (0, 6, 20), (0, 6, 30));
        var expected = room.respawnPoints.Single(p => p.Position.Z == expectedZ).Position;
        Assert.Equal(expected, room.GetClosestSpawnPointPosition(new Vector3(0f, 1f, z)));

        // Both points ahead are at height 6, only 1 above the water now, which is not clear
        // enough. The last point is then the fallback for each start, even from 15, where 20 was
        // chosen before.
        room.water!.Position = new Vector3(0f, 5f, 0f);
        Assert.Equal(new Vector3(0f, 6f, 30f), room.GetClosestSpawnPointPosition(new Vector3(0f, 1f, z)));
    }

    [Fact]
    public void A_late_player_running_into_a_flooded_room_has_entered_it_and_comes_back_ahead_not_at_the_start()
    {
        _match.Host(peers: 0).Play();
        var water = Room1.water!;
        // Sets the water to its top at once, as if others had flooded the room long before.
        water.Position = water.Position with { Y = Room1.maxWaterYPos };

        _match.World.Step("run from the spawn point into the flooded room");
        // Steers and does not teleport, so the character crosses the entry on its way to the water
        // as a player would.
        _match.Steer(Vector2.UnitY, () => Character.Dead, within: 5);
        Assert.Same(Room1, Character.CurrentRoom);

        _match.World.Until(() => !Character.Dead, within: 1.2);
        // A character comes back 0.95 above its respawn point, so the offset is taken off before
        // comparing.
        var respawn = Character.Transform.Position - new Vector3(0f, 0.95f, 0f);
        Assert.True(Vector3.Distance(_match.At("Room 1/Respawn B"), respawn) < 1e-3f, $"came back at {respawn}");
    }

    [Fact]
    public void Leaving_a_room_pays_by_the_order_out_the_end_pays_by_arrivals_and_a_second_end_pays_nothing()
    {
        _match.Host(peers: 2).Play();
        var seen = GameWorld.RecordCalls(_match.Peers[0]);
        _match.Put(_match.At("Room 1/Entry"));
        _match.PeerCall(_match.Peers[0], MatchWorld.KRoom1View, "RpcPlayerExitedRoom", RpcTarget.Others);
        _match.World.Step("a repeated exit of the same player counts once");
        // If this repeat counted, the local character would be third out and not second, and the
        // checks of the exit count and the 75 points below would fail.
        _match.PeerCall(_match.Peers[0], MatchWorld.KRoom1View, "RpcPlayerExitedRoom", RpcTarget.Others);
        Assert.Single(_match.World.Log.TakeWarnings(), w => w.Contains("second exit", StringComparison.Ordinal));

        _match.World.Step("second out of the room");
        _match.Put(_match.At("Room 1/Exit"));
        Assert.Equal(2, Room1.PlayersExited);
        Assert.Equal(75, Character.Points);
        Assert.Contains("RpcAddPoints", seen);

        _match.World.Step("first at the end, then in again after a respawn");
        _match.Put(_match.At("End"));
        // 75 for the room plus 300 for being first at the end.
        Assert.Equal(375, Character.Points);
        Assert.Equal(1, _match.Controller.ArrivalCount);
        // Leaves the end volume first, so that the next Put is a new entry and not a longer stay.
        _match.Put(_match.At("Room 2/Respawn D") + Vector3.UnitY);
        _match.Put(_match.At("End"));
        Assert.Equal(375, Character.Points);
        Assert.Equal(1, _match.Controller.ArrivalCount);
    }

    /// <summary>
    /// The 100 points are taken only from a character that has some. At 0 or -60 a death costs
    /// nothing, but 40 becomes -60, so the total itself can drop below zero.
    /// </summary>
    [Fact]
    public void A_death_costs_100_points_but_never_below_zero_and_the_character_comes_back_ahead_of_the_water()
    {
        _match.Host(peers: 1).Play();
        var seen = GameWorld.RecordCalls(_match.Peers[0]);
        _match.Put(_match.At("Room 1/Entry"));

        _match.World.Step("drown with no points");
        var deathAt = _match.At("Room 1/Water") + new Vector3(0f, -1f, 0f);
        _match.Put(deathAt);
        Assert.True(Character.Dead, "drowned");
        Assert.False(Character.Movement!.CanMove);
        Assert.Equal(0, Character.Points);
        // With nothing to take, no points call may go out; the peers hear only of the drowning.
        Assert.DoesNotContain("RpcAddPoints", seen);
        Assert.Contains("RpcDrown", seen);

        _match.World.Step("a second death while dead changes nothing");
        Character.KillPlayer(true);
        _match.World.Frames(2);
        Assert.Equal(1, seen.Count(c => c == "RpcDrown"));

        _match.World.Step("back a second later");
        _match.World.Until(() => !Character.Dead, within: 1.2);
        var respawn = Character.Transform.Position - new Vector3(0f, 0.95f, 0f);
        Assert.Contains(Room1.respawnPoints, p => Vector3.Distance(p.Position, respawn) < 1e-4f);
        // The point must not lie behind the place of death, and it must clear the water by the
        // room's leeway.
        Assert.True(respawn.Z >= deathAt.Z && respawn.Y > Room1.water!.Position.Y + Room1.spawnPointLeeway, $"{respawn}");
        Assert.Contains("RpcSetPosition", seen);
        Assert.True(Character.Movement.CanMove, "moves again");
        Assert.Equal(Vector3.Zero, Character.GetComponent<Engine.Physics.Rigidbody>()!.Velocity);

        _match.World.Step("no pay for leaving the room died in");
        _match.Put(_match.At("Room 1/Exit"));
        Assert.Equal(0, Character.Points);

        _match.World.Step("40 points, then a kill box: -60; a kill box right after is ignored, water is not");
        var killbox = DryKillbox(new Vector3(0f, 0.5f, 6f));
        // Waits out the protection that follows the drowning, or the kill box would be ignored and
        // the 40 points kept.
        _match.World.Seconds(Character.invunrableTime);
        Character.AddPoints(40);
        _match.Put(killbox);
        Assert.Equal(-60, Character.Points);
        _match.World.Until(() => !Character.Dead, within: 1.2);
        Assert.True(Character.IsInvulnerable, "protected after a death");
        _match.Put(killbox);
        Assert.False(Character.Dead);
        // The protection that just stopped the kill box does not stop water.
        _match.Put(_match.At("Room 2/Water") + new Vector3(0f, -1f, 0f));
        Assert.True(Character.Dead, $"at {Character.Transform.Position}");
        Assert.Equal(-60, Character.Points);
    }

    [Fact]
    public void A_death_before_any_room_comes_back_at_the_own_spawn_point()
    {
        _match.Host(peers: 0).Play();
        var spawn = _match.At("Spawn Points/Spawn 0");
        // Off the spawn point but before any room, so coming back exactly there cannot be mistaken
        // for not having moved.
        _match.Put(spawn + new Vector3(0f, 0f, 2f));
        Character.KillPlayer(false);
        _match.World.Until(() => !Character.Dead, within: 1.2);
        Assert.Equal(spawn + new Vector3(0f, 0.95f, 0f), Character.Transform.Position);
    }

    /// <summary>A deadly volume away from any water, so only the kill box can kill there.</summary>
    private Vector3 DryKillbox(Vector3 at)
    {
        // The tag makes the volume deadly to the character, and the trigger flag lets it enter
        // instead of being blocked.
        var box = new SceneObject(_match.World.Runtime, "Dry Killbox") { Tag = PlayerCollisions.KKill };
        box.Transform.Position = at;
        var collider = box.AddComponent<Engine.Physics.BoxCollider>();
        collider.size = new Vector3(2f, 1f, 2f);
        collider.isTrigger = true;
        _match.World.Frame();
        return at;
    }

    /// <summary>
    /// Sets only the water and the respawn points, in the order given; the other fields, such as
    /// the leeway, keep their defaults.
    /// </summary>
    private static Room RoomWith(EngineRuntime runtime, float waterY, params (float X, float Y, float Z)[] points)
    {
        var obj = new SceneObject(runtime, "Room");
        var room = obj.AddComponent<Room>();
        room.water = new SceneObject(runtime, "Water").Transform;
        room.water.Position = new Vector3(0f, waterY, 0f);
        room.respawnPoints = [.. points.Select(p =>
        {
            var t = new SceneObject(runtime, "Respawn").Transform;
            t.Position = new Vector3(p.X, p.Y, p.Z);
            return t;
        })];
        return room;
    }
}

/*
 * Drives characters spawned from the game's template into the mechanisms of CharacterLevel and
 * checks the outcome on the clients that share the room. A test builds one LevelWorld, spawns
 * characters, moves them with Put or Teleport, steps frames so that physics and network messages
 * run, then reads component state or the calls recorded by EventProbe. Waiting times follow the
 * durations in the level's JSON, so a change there can break a test here. The world is kept in a
 * field so that Dispose can tear it down even when an assertion fails.
 */
using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Game.Level;
using Floodrun.Net.Protocol;
using GameButton = Floodrun.Game.Level.Button;

namespace Floodrun.Game.Tests.Level;

/// <summary>Mechanisms met by real characters: the rope swing, the plate, button tops and jump pads.</summary>
public sealed class CharacterMechanismTests : IDisposable
{
    /// <summary>
    /// The middle of the rope's grab volume at floor height: the rope stands at z 20 and Grab is
    /// offset by -3.7, which gives 16.3.
    /// </summary>
    private static readonly Vector3 RopeStart = new(0f, 0f, 16.3f);

    private LevelWorld? _world;

    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Call this once per test: a second call would overwrite the field, and Dispose would then
    /// reach only the later world. The templates are required because Spawn instantiates the Player
    /// template.
    /// </summary>
    private LevelWorld World(int clients) => _world = new LevelWorld(CharacterLevel.Json, clients, withGameTemplates: true);

    [Fact]
    public void A_grab_swings_the_rider_across_on_every_client_releases_it_with_a_push_and_rearms_the_rope()
    {
        var world = World(2);
        var rider = world.Spawn(0, new Vector3(0f, 0f, 12f));
        world.Spawn(1, new Vector3(5f, 0f, 12f));
        var ropes = world.All<RopeSwing>("Rope");

        world.Put(rider, RopeStart);
        world.Frames(5);
        // Each client has its own copy of the rider and of the rope, so both are checked; client 1
        // can know of the ride only through the network.
        for (var i = 0; i < 2; i++)
        {
            var copy = world.Character(i, owner: 0)!;
            Assert.Same(copy, ropes[i].CurrentPlayer);
            Assert.Equal("Pivot", copy.Transform.Parent?.SceneObject.Name);
            Assert.False(copy.Movement!.CanMove);
        }

        var grip = world.Runtime(0).Find("Rope/Pivot/Grip")!.Transform;
        Assert.True(Vector3.Distance(grip.Position, rider.Transform.Position) < 0.05f, "the rider hangs at the grip");
        Assert.False(world.Get<BoxCollider>(0, "Rope/Grab").Enabled);

        // The swing lasts 1 s and eight frames have already run since the rider was put in the
        // volume, so this ends shortly after the release.
        world.Seconds(1.05f);
        Assert.All(ropes, r => Assert.True(r.IsOn));
        Assert.Null(rider.Transform.Parent);
        Assert.True(rider.Movement!.CanMove);
        var velocity = rider.GetComponent<Rigidbody>()!.Velocity;
        // At -25 degrees the grip, 8.3 below the pivot, hangs about 3.5 beyond it in z and 7.5
        // below it. Away from the origin therefore means positive Z and negative Y.
        Assert.True(velocity.Z > 0.5f && velocity.Y < 0f, $"the push points away from the rope's origin, got {velocity}");

        // the rope swings back empty; the grab volume is live again a second after the release
        world.Seconds(1.1f);
        Assert.All(ropes, r => Assert.Equal((true, false), (r.CanSwing, r.IsOn)));
        Assert.True(world.Get<BoxCollider>(1, "Rope/Grab").Enabled);
        Assert.Equal(25f, Wrapped(world.Runtime(1).Find("Rope/Pivot")!.Transform.LocalEulerAngles.X), 2);
    }

    [Fact]
    public void A_grab_sent_for_another_player_is_ignored_on_every_client()
    {
        var world = World(2);
        world.Spawn(0, new Vector3(0f, 0f, 12f));
        world.Spawn(1, new Vector3(5f, 0f, 12f));
        var ropes = world.All<RopeSwing>("Rope");

        // Client 1 sends the grab but names client 0's player, so sender and rider differ. The
        // player is looked up in client 1's own room because the call runs as that client.
        world.On(1, () => ropes[1].Rpc(nameof(RopeSwing.RpcSwingPlayer), RpcTarget.All, world.Client(1).CurrentRoom!
            .GetPlayer(world.Client(0).LocalPlayer!.ActorNumber)));
        world.Frames(5);

        Assert.All(ropes, r => Assert.Equal((true, null), (r.CanSwing, r.CurrentPlayer)));
        // Both clients write to the one shared log, so two warnings mean one refusal on each.
        Assert.Equal(2, world.Log.TakeWarnings().Count(w => w.Contains("for another player")));
    }

    [Fact]
    public void A_grab_by_a_player_with_no_character_here_leaves_the_rope_ready_for_the_next()
    {
        var world = World(2);
        var rider = world.Spawn(0, new Vector3(0f, 0f, 12f));
        var ropes = world.All<RopeSwing>("Rope");

        // Client 1 has joined the room but never spawned, so its player is valid while no
        // character can be found for it on either client.
        world.On(1, () => ropes[1].SwingPlayer(world.Client(1).LocalPlayer!));
        world.Frames(5);
        Assert.All(ropes, r => Assert.True(r.CanSwing));

        world.Put(rider, RopeStart);
        world.Frames(3);
        Assert.All(ropes, r => Assert.False(r.CanSwing));
    }

    [Fact]
    public void A_rider_gone_mid_ride_lets_the_swing_finish_empty_and_rearms_the_rope()
    {
        var world = World(2);
        world.Spawn(0, new Vector3(5f, 0f, 12f));
        var rider = world.Spawn(1, new Vector3(0f, 0f, 12f));
        var ropes = world.All<RopeSwing>("Rope");
        world.Put(rider, RopeStart);
        world.Seconds(0.3f);

        // The rider's owner removes it about 0.35 s into the 1 s swing. The 2.5 s that follow
        // cover the rest of the swing, the empty return and the rearming.
        world.On(1, () => Network.Destroy(rider.SceneObject));
        world.Seconds(2.5f);

        Assert.All(ropes, r => Assert.Equal((true, false), (r.CanSwing, r.IsOn)));
    }

    [Fact]
    public void A_character_stepping_off_a_plate_fires_its_off_event_once_however_many_clients_see_it()
    {
        var world = World(3);
        var walker = world.Spawn(0, new Vector3(10f, 0f, -4f));
        world.Spawn(1, new Vector3(14f, 0f, -4f));
        world.Spawn(2, new Vector3(18f, 0f, -4f));

        world.Put(walker, new Vector3(10f, 0f, 0f));
        world.Frames(10);
        world.Put(walker, new Vector3(10f, 0f, -4f));
        world.Frames(15);

        // The whole list is compared, so a second "plate off", sent because another client also
        // saw the walker leave, would fail the test.
        Assert.All(world.All<EventProbe>("Probe"), p => Assert.Equal(["plate on", "plate off"], p.Calls));
    }

    [Fact]
    public void A_button_top_sinks_under_an_allowed_character_and_presses_but_ignores_another_team()
    {
        var world = World(2);
        // Both characters start at 0.5, above the tops' upper faces at 0.2, and drop onto them.
        var stander = world.Spawn(0, new Vector3(-10f, 0.5f, 0f));
        var outsider = world.Spawn(1, new Vector3(-14f, 0.5f, 0f));

        world.Seconds(1.5f);

        Assert.All(world.All<GameButton>("Any Team Button"), b => Assert.True(b.Pressed));
        Assert.All(world.All<EventProbe>("Probe"), p => Assert.Equal(["any"], p.Calls));
        // This is the premise of the next checks: a character with team -1 is not on team 0, which
        // the second button asks for.
        Assert.Equal(-1, outsider.Team);
        Assert.All(world.All<GameButton>("Team Button"), b => Assert.False(b.Pressed));
        // The top starts at 0.1 and would sink towards -0.02 if it accepted the character, so
        // staying above 0.099 shows that it did not move down.
        Assert.InRange(world.Runtime(0).Find("Team Button/Top")!.Transform.LocalPosition.Y, 0.099f, 0.2f);
        Assert.NotNull(stander);
    }

    [Fact]
    public void One_of_two_characters_stepping_off_a_top_clears_its_flag_though_the_other_still_stands()
    {
        var world = World(1);
        var top = world.Get<ButtonTop>(0, "Any Team Button/Top");
        // Slowed from 0.5 before anyone lands, so the top hardly sinks while the two characters
        // stand on it.
        top.buttonDownSpeed = 0.001f;
        var first = world.Spawn(0, new Vector3(-10.3f, 0.5f, 0f));
        var second = world.Spawn(0, new Vector3(-9.7f, 0.5f, 0f));
        world.Seconds(0.5f);
        Assert.True(top.IsOnButton);

        world.Put(second, new Vector3(-10f, 0f, 5f));
        world.Frames(5);

        // one flag, not a count: the top rises although the first character still stands on it
        Assert.False(top.IsOnButton);
        Assert.NotNull(first);
    }

    [Fact]
    public void A_jump_pad_launches_the_same_whatever_the_fall_speed_and_along_its_own_right_axis()
    {
        var world = World(1);
        var jumper = world.Spawn(0, new Vector3(20f, 0f, -5f));
        var body = jumper.GetComponent<Rigidbody>()!;

        var launches = new List<Vector3>();
        foreach (var (pad, fall) in new[] { (20f, 0f), (20f, -12f), (30f, -3f) })
        {
            // Leaves the pad's volume, which ends 1 unit from its centre, so that the later move
            // into it counts as a fresh entry.
            body.Teleport(new Vector3(pad, 3f, -5f));
            world.Frames(2);
            // Set after the two waiting frames, so gravity has not yet altered the chosen fall
            // speed when the pad is touched.
            body.Velocity = new Vector3(0f, fall, 0f);
            body.Teleport(new Vector3(pad, 0.3f, 0f));
            world.Frame();
            launches.Add(body.Velocity);
            world.Seconds(2f);
        }

        // 8 N·s up and 4 N·s along the pad's right axis for a 1 kg character; gravity acts for a step at most
        Assert.All(launches, v => Assert.InRange(v.Y, 7.5f, 8.05f));
        Assert.Equal(4f, launches[0].X, 1);
        // If the impulse were merely added to the fall, the second launch would come out near 8 -
        // 12 = -4 instead of matching the first.
        Assert.Equal(launches[0].Y, launches[1].Y, 2);
        // A yaw of 90 degrees turns the right axis from +X to -Z, so the push of 4 appears as (0,
        // -4) in X and Z.
        Assert.Equal((0f, -4f), (MathF.Round(launches[2].X, 1), MathF.Round(launches[2].Z, 1)));
    }

    [Fact]
    public void A_one_use_pad_launches_and_shows_its_effect_once_then_ignores_touches()
    {
        var world = World(1);
        var jumper = world.Spawn(0, new Vector3(20f, 0f, 15f));
        var body = jumper.GetComponent<Rigidbody>()!;
        var pad = world.Get<JumpPadInteractable>(0, "Once Pad");

        world.Put(jumper, new Vector3(20f, 0.1f, 20f));
        // Counted soon after the touch, because the effect is a child of the pad that is active
        // only for a while.
        var effects = pad.Transform.Children.Count(c => c.SceneObject.ActiveSelf);
        world.Seconds(2.5f);
        // Teleport is used instead of Put because Put steps frames, and the velocity has to be
        // zeroed before any frame runs.
        body.Teleport(new Vector3(20f, 0.1f, 20f));
        body.Velocity = Vector3.Zero;
        world.Frames(3);

        Assert.True(pad.Interacted);
        Assert.Equal(1, effects);
        Assert.InRange(body.Velocity.Y, -1f, 0.5f);
        Assert.DoesNotContain(pad.Transform.Children, c => c.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Maps an angle reported in 0 to 360 onto -180 to 180, so 335 becomes -25 while 25 stays as it
    /// is.
    /// </summary>
    private static float Wrapped(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

/*
 * Checks the enter and exit reports that triggers give to both sides of an overlap. A CallbackLog
 * on an object records what that object hears, and the tests compare its entries with the exact
 * expected sequence. Many tests start from Walker, which sets a character on a floor at z -4, and
 * use Walk to drive it through the trigger. Others let bodies fall asleep, switch off or destroy
 * one side, or move the trigger itself. Logs have to be attached before the frames in which the
 * reports are expected.
 */
using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A character walking by velocity along +z from z = -4 through whatever the test places.</summary>
    private (Rigidbody Hero, CallbackLog Log) Walker()
    {
        _scene.Floor();
        var hero = _scene.Character("Hero", new Vector3(0, 0, -4));
        var log = hero.SceneObject.AddComponent<CallbackLog>();
        return (hero, log);
    }

    private void Walk(Rigidbody hero, float seconds, float speed = 4f)
    {
        // The small tolerance in the loop keeps rounding in the clock from adding an extra frame.
        var end = _scene.Runtime.Time.Now + seconds;
        while (_scene.Runtime.Time.Now < end - 1e-4f)
        {
            // Written again before each frame so that friction cannot slow the walk. The y part is
            // kept, so gravity still acts.
            hero.Velocity = new Vector3(0, hero.Velocity.Y, speed);
            _scene.Frames(1);
        }
    }

    [Fact]
    public void Overlapping_triggers_each_report_one_enter_and_one_exit_to_both_sides()
    {
        var (hero, log) = Walker();
        // A covers z -1 to 1 and B covers -0.5 to 1.5. Walking along +z therefore enters A first
        // and leaves it first, with a stretch inside both.
        var a = _scene.Box("A", new Vector3(0, 1, 0), new Vector3(4, 2, 2), trigger: true);
        var b = _scene.Box("B", new Vector3(0, 1, 0.5f), new Vector3(4, 2, 2), trigger: true);
        var logA = a.SceneObject.AddComponent<CallbackLog>();
        var logB = b.SceneObject.AddComponent<CallbackLog>();
        Walk(hero, 2.5f);
        // 2.5 seconds at speed 4 lead from z -4 to about 6; stopping short of 4 would mean a
        // trigger pushed back.
        Assert.True(hero.Transform.Position.Z > 4f, "the character was not slowed by the triggers");
        Assert.Equal(["enter A", "enter B", "exit A", "exit B"], log.Triggers);
        Assert.Equal(["enter Hero", "exit Hero"], logA.Triggers);
        Assert.Equal(["enter Hero", "exit Hero"], logB.Triggers);
    }

    [Fact]
    public void Standing_still_in_a_trigger_until_asleep_is_no_exit()
    {
        var (hero, log) = Walker();
        _scene.Box("Zone", new Vector3(0, 1, -4), new Vector3(4, 2, 4), trigger: true);
        _scene.Seconds(6f);
        // Without this check, the missing exit could just mean that the body had not fallen asleep
        // yet.
        Assert.True(hero.IsSleeping);
        Assert.Equal(["enter Zone"], log.Triggers);
        // The zone ends at z -2, so walking 8 units wakes the body and takes it out. No second
        // enter may appear on waking.
        Walk(hero, 2f);
        Assert.Equal(["enter Zone", "exit Zone"], log.Triggers);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate trigger")]
    [InlineData("destroy trigger")]
    [InlineData("deactivate character")]
    [InlineData("destroy character")]
    public void Removing_either_side_reports_the_exit_to_the_other(string how)
    {
        var (hero, log) = Walker();
        var zone = _scene.Box("Zone", new Vector3(0, 1, -4), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<CallbackLog>();
        _scene.Frames(10);
        // The enter must be in place first, since an exit can only follow a reported overlap.
        Assert.Equal(["enter Zone"], log.Triggers);
        switch (how)
        {
            case "disable collider":
                zone.Enabled = false;
                break;
            case "deactivate trigger":
                zone.SceneObject.SetActive(false);
                break;
            case "destroy trigger":
                Component.Destroy(zone.SceneObject);
                break;
            case "deactivate character":
                hero.SceneObject.SetActive(false);
                break;
            // Handles the "destroy character" row.
            default:
                Component.Destroy(hero.SceneObject);
                break;
        }

        _scene.Frames(1);
        // Reads the log on the side that remains: the zone's when the character was removed, the
        // character's otherwise.
        if (how.EndsWith("character", StringComparison.Ordinal))
        {
            Assert.Equal(["enter Hero", "exit Hero"], zoneLog.Triggers);
        }
        else
        {
            Assert.Equal(["enter Zone", "exit Zone"], log.Triggers);
        }

        // Ten more frames make sure that the exit is not reported a second time.
        _scene.Frames(10);
        Assert.Equal(1, how.EndsWith("character", StringComparison.Ordinal) ? zoneLog.Count("exit") : log.Count("exit"));
    }

    [Fact]
    public void Body_created_inside_a_trigger_enters_it_at_the_first_step()
    {
        var zone = _scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<CallbackLog>();
        _scene.Frames(5);
        // Gravity is off so that the crate stays in the middle of the zone, and nothing moves it
        // across the border. The enter must come from the overlap alone.
        _scene.Crate("Crate", new Vector3(0, 1, 0)).useGravity = false;
        _scene.Runtime.Step(0.02f);
        Assert.Equal(["enter Crate"], zoneLog.Triggers);
    }

    [Fact]
    public void Reenabled_trigger_reports_a_new_enter()
    {
        var (_, log) = Walker();
        var zone = _scene.Box("Zone", new Vector3(0, 1, -4), new Vector3(4, 2, 4), trigger: true);
        _scene.Frames(10);
        zone.Enabled = false;
        // The pause gives the exit time to be reported before the zone returns; the character
        // never moves, so both changes come from the switch.
        _scene.Frames(5);
        zone.Enabled = true;
        _scene.Frames(10);
        Assert.Equal(["enter Zone", "exit Zone", "enter Zone"], log.Triggers);
    }

    [Fact]
    public void Trigger_that_moves_onto_a_sleeping_body_reports_it()
    {
        var (hero, log) = Walker();
        // The water's top starts at y -2, below the floor. It rises 3 in all and passes the
        // character's feet at y 0 after 40 of the 60 frames.
        var water = _scene.Box("Water", new Vector3(0, -3, -4), new Vector3(10, 2, 10), trigger: true);
        _scene.Seconds(6f);
        // The body has to be asleep here, because the point is that the trigger's movement alone
        // brings the report.
        Assert.True(hero.IsSleeping);
        for (var i = 0; i < 60; i++)
        {
            water.Transform.Position += new Vector3(0, 0.05f, 0);
            _scene.Frames(1);
        }

        Assert.Equal(["enter Water"], log.Triggers);
    }

    [Fact]
    public void Kinematic_body_is_seen_by_a_static_trigger()
    {
        var ghost = new SceneObject("Ghost");
        ghost.Transform.Position = new Vector3(0, 1, -4);
        ghost.AddComponent<SphereCollider>().radius = 0.4f;
        var rb = ghost.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // The zone has no body of its own and the ghost is kinematic, so neither side is moved by
        // forces. The ghost travels from z -4 to 4 and crosses the zone between -1 and 1.
        var zone = _scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<CallbackLog>();
        for (var i = 0; i < 120; i++)
        {
            ghost.Transform.Position += new Vector3(0, 0, 4f / 60f);
            _scene.Frames(1);
        }

        Assert.Equal(["enter Ghost", "exit Ghost"], zoneLog.Triggers);
    }

    [Fact]
    public void Trigger_on_a_child_of_a_body_reports_to_the_child_and_to_the_body_object()
    {
        var (hero, heroLog) = Walker();
        var sensor = _scene.Box("Sensor", Vector3.Zero, new Vector3(0.2f), trigger: true, parent: hero.Transform);
        // The sensor hangs at about y 0.3 on the standing character and reaches down to 0.2, while
        // the plate is 0.3 high, so the two overlap in passing.
        sensor.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        var sensorLog = sensor.SceneObject.AddComponent<CallbackLog>();
        var plate = _scene.Box("Plate", new Vector3(0, 0.15f, 0), new Vector3(2, 0.3f, 2), trigger: true);
        Walk(hero, 2.5f);
        Assert.Equal(["enter Plate", "exit Plate"], sensorLog.Triggers);
        // the body's object hears its own capsule and its child's sensor
        Assert.Equal(["enter Plate", "enter Plate", "exit Plate", "exit Plate"], heroLog.Triggers.Order().ToList());
        // A collider on a child belongs to the body above it, while one with no body in its
        // parents has none.
        Assert.Same(hero, sensor.AttachedRigidbody);
        Assert.Null(plate.AttachedRigidbody);
    }

    [Fact]
    public void Layers_that_do_not_collide_never_report()
    {
        var settings = PhysicsSettings.CreateDefault();
        settings.SetLayerName(8, "Player");
        // Set before the scene is built from these settings. It turns off only the pair of layers
        // 8 and 4, the character's and the water's.
        settings.SetLayersCollide(8, 4, false);
        using var scene = new PhysicsScene(settings);
        scene.Floor();
        var hero = scene.Character("Hero", new Vector3(0, 0, 0));
        hero.SceneObject.Layer = 8;
        var log = hero.SceneObject.AddComponent<CallbackLog>();
        var water = scene.Box("Water", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        water.SceneObject.Layer = 4;
        // Fills the same space as the water on a layer that still collides, so its enter proves
        // that the character's reports work and that only the layer pair silences the water.
        scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        scene.Frames(20);
        Assert.Equal(["enter Zone"], log.Triggers);
    }
}

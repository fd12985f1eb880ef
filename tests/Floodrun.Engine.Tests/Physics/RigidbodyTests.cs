/*
 * Checks how dynamic bodies respond to gravity, forces, drag, constraints, sleep, teleports and
 * walls. A test places bodies in the shared scene, pushes them or sets their velocity, advances
 * time and reads back position, rotation or velocity. Time moves through Frames and Seconds, or
 * through Runtime.Step where the length of a step enters the expected number. Assertions use
 * ranges where contacts settle and tight values where the result follows from a formula.
 */
using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Capsule_comes_to_rest_standing_on_a_box_floor()
    {
        _scene.Floor();
        var hero = _scene.Character("Hero", new Vector3(0, 0.5f, 0));
        _scene.Seconds(3f);
        // The floor's top is at y 0 and a standing character's transform sits about 0.9 above its
        // feet, so this range means resting on the floor, neither sunk in nor hovering.
        Assert.InRange(hero.Transform.Position.Y, 0.88f, 0.92f);
        Assert.InRange(hero.Velocity.Length(), 0f, 0.05f);
        // Compared exactly, so even a slight tilt on landing would fail.
        Assert.Equal(Quaternion.Identity, hero.Transform.Rotation);
    }

    [Fact]
    public void Body_sliding_off_a_ledge_falls_by_gravity()
    {
        // The ledge ends at x 2 with its top at y 0, and there is no floor below, so a crate past
        // the edge keeps falling.
        _scene.Box("Ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var crate = _scene.Crate("Crate", new Vector3(1.4f, 0.5f, 0), size: 0.5f);
        crate.SceneObject.GetComponent<BoxCollider>()!.center = Vector3.Zero;
        // Lets the crate drop onto the ledge first, so that it slides off and is not simply thrown
        // through the air.
        _scene.Frames(10);
        crate.Velocity = new Vector3(4, 0, 0);
        _scene.Seconds(1f);
        var p = crate.Transform.Position;
        Assert.True(p.X > 2.5f, $"x = {p.X}");
        Assert.True(p.Y < -1f, $"y = {p.Y}");
        Assert.True(crate.Velocity.Y < -3f, $"vy = {crate.Velocity.Y}");
    }

    [Fact]
    public void Impulse_and_velocity_change_act_at_once()
    {
        var rb = _scene.Crate("Crate", new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        // Read before a step has run: 5 of impulse on 1 kg must show as velocity 5 immediately.
        Assert.Equal(5f, rb.Velocity.Y, 5);
        rb.mass = 2f;
        // A tiny step runs between the mass change and the next impulse. With gravity off it
        // leaves the velocity at 5, and 4 / 2 kg then adds 2 to make 7.
        _scene.Runtime.Step(0.001f);
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        Assert.Equal(7f, rb.Velocity.Y, 5);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.Velocity.X, 5);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 10f, 0.2f)]
    [InlineData(ForceMode.Force, 4f, 10f, 0.05f)]
    [InlineData(ForceMode.Acceleration, 4f, 10f, 0.2f)]
    public void Continuous_force_acts_over_exactly_the_next_fixed_step(ForceMode mode, float mass, float force, float expected)
    {
        // Expected speed is force / mass × 0.02: 10 / 1 gives 0.2 and 10 / 4 gives 0.05.
        // Acceleration leaves mass out, so 4 kg still gives 0.2.
        var rb = _scene.Crate("Crate", new Vector3(0, 10, 0), mass: mass);
        rb.useGravity = false;
        _scene.Runtime.Step(0.02f);
        rb.AddForce(new Vector3(0, force, 0), mode);
        // Unlike an impulse, a continuous force must not show until the step runs.
        Assert.Equal(0f, rb.Velocity.Y);
        _scene.Runtime.Step(0.02f);
        Assert.Equal(expected, rb.Velocity.Y, 4);
        // The second step gets no new force, so an unchanged speed proves the first one was used
        // up and not applied again.
        _scene.Runtime.Step(0.02f);
        Assert.Equal(expected, rb.Velocity.Y, 4);
    }

    [Fact]
    public void Gravity_off_keeps_height_and_drag_slows_per_second()
    {
        var rb = _scene.Crate("Crate", new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        for (var i = 0; i < 50; i++)
        {
            _scene.Runtime.Step(0.02f);
        }

        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        // Each of the 50 steps divides the speed by 1 + drag × dt = 1.02, which leaves about 3.72
        // of the 10 after one second.
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50), rb.Velocity.X, 3);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_struck_character_upright()
    {
        _scene.Floor();
        var hero = _scene.Character("Hero", Vector3.Zero);
        _scene.Frames(20);
        // The push lands 0.8 above the body's position, so it would tip the character over if
        // rotation were free.
        hero.AddForceAtPosition(new Vector3(300, 0, 0), hero.Transform.Position + new Vector3(0, 0.8f, 0), ForceMode.Impulse);
        _scene.Seconds(1f);
        Assert.Equal(Quaternion.Identity, hero.Transform.Rotation);
        Assert.True(hero.Transform.Position.X > 1f);
    }

    [Fact]
    public void Frozen_position_axis_holds_against_gravity_and_pushes()
    {
        var rb = _scene.Crate("Crate", new Vector3(0, 5, 0));
        rb.constraints = RigidbodyConstraints.FreezePositionY;
        _scene.Frames(5);
        // The y part of 3 must be dropped along with gravity, while the x part of 2 still carries
        // the body past 1.5 within the second.
        rb.AddForce(new Vector3(2, 3, 0), ForceMode.VelocityChange);
        _scene.Seconds(1f);
        Assert.Equal(5f, rb.Position.Y, 3);
        Assert.True(rb.Position.X > 1.5f);
    }

    [Fact]
    public void Torque_impulse_spins_a_free_body()
    {
        var rb = _scene.Crate("Crate", new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.angularDrag = 0f;
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        // a 1 kg unit cube has inertia m/6 about each axis
        Assert.Equal(6f, rb.AngularVelocity.Y, 2);
        _scene.Frames(10);
        Assert.NotEqual(Quaternion.Identity, rb.Transform.Rotation);
    }

    [Fact]
    public void Sleeping_body_wakes_when_pushed()
    {
        _scene.Floor();
        var crate = _scene.Crate("Crate", new Vector3(0, 0.5f, 0));
        _scene.Seconds(4f);
        // Confirms the crate really is asleep; otherwise the push would prove nothing about
        // waking.
        Assert.True(crate.IsSleeping);
        // No mode is given, so this is a continuous force: 400 on 1 kg over one 0.02 step gives
        // about 8 units per second, enough to slide well past 0.5 against friction.
        crate.AddForce(new Vector3(0, 0, 400));
        _scene.Seconds(0.5f);
        Assert.True(crate.Transform.Position.Z > 0.5f, $"z = {crate.Transform.Position.Z}");
    }

    [Fact]
    public void Teleport_jumps_without_sweeping_and_keeps_velocity()
    {
        _scene.Floor();
        _scene.Box("Wall", new Vector3(0, 1, 5), new Vector3(10, 2, 0.5f));
        var hero = _scene.Character("Hero", Vector3.Zero);
        _scene.Frames(20);
        hero.Velocity = new Vector3(0, 0, 1);
        // The wall at z 5 stands between start and target, so a swept move would stop there.
        hero.Teleport(new Vector3(0, 0.9f, 10));
        Assert.Equal(new Vector3(0, 0.9f, 10), hero.Transform.Position);
        _scene.Frames(3);
        // Only the velocity of 1 set before the teleport can carry the character beyond z 10.
        Assert.True(hero.Transform.Position.Z > 10f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(200f)]
    public void Fast_bodies_stop_at_a_thin_wall(float speed)
    {
        _scene.Box("Wall", new Vector3(0, 0, 5), new Vector3(10, 10, 0.5f));
        // The wall's near face is at 4.75 and the crate's half size is 0.25, so it should stop at
        // 4.5. At speed 200 a 0.02 step covers 4 units, far more than the wall's thickness, so
        // checking only end positions could miss the wall.
        var crate = _scene.Crate("Crate", Vector3.Zero, size: 0.5f);
        crate.useGravity = false;
        crate.Velocity = new Vector3(0, 0, speed);
        _scene.Seconds(1f);
        Assert.InRange(crate.Position.Z, 4.4f, 4.55f);
    }
}

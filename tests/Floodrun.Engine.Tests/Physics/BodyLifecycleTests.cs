/*
 * Checks how rigid bodies and colliders keep up with changes made from outside the simulation:
 * transforms written directly, bodies disabled, destroyed or added, and positions that are not
 * numbers. Each test builds a small scene through PhysicsScene, advances it by frames or seconds,
 * then compares poses, attachments or logged contacts. The last test runs a whole scene twice and
 * expects identical results, so anything that makes the simulation depend on outside state breaks
 * it.
 */
using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

using Physics = Floodrun.Engine.Physics.Physics;

public sealed class BodyLifecycleTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Turning_a_standing_character_every_frame_keeps_one_floor_contact()
    {
        _scene.Floor();
        var hero = _scene.Character("Hero", Vector3.Zero);
        var log = hero.SceneObject.AddComponent<CallbackLog>();
        for (var i = 0; i < 120; i++)
        {
            // Turns 0.1 radians a frame, nearly two full turns in 120 frames. Each write to the
            // transform reaches the body, and none of them may end and restart the floor contact.
            hero.Transform.Forward = new Vector3(MathF.Sin(i * 0.1f), 0, MathF.Cos(i * 0.1f));
            _scene.Frames(1);
        }

        Assert.Equal(["hit Floor"], log.Contacts);
        // The capsule is 1.8 m tall, so with its feet at 0 its centre stands at 0.9.
        Assert.InRange(hero.Position.Y, 0.88f, 0.92f);
    }

    [Fact]
    public void Sleeping_body_moved_by_transform_moves_in_the_next_step()
    {
        _scene.Floor();
        var hero = _scene.Character("Hero", Vector3.Zero);
        _scene.Seconds(4f);
        Assert.True(hero.IsSleeping);
        hero.Transform.Position += new Vector3(0.1f, 0, 0);
        // 0.02 s is one fixed step at 50 Hz, so the sleeping body has to take up the move right
        // away.
        _scene.Runtime.Step(0.02f);
        // floor friction takes a little of the move
        Assert.Equal(0.1f, hero.Position.X, 2);
        Assert.Equal(hero.Position.X, hero.Transform.Position.X, 5);
    }

    [Fact]
    public void Removing_the_rigidbody_leaves_its_collider_static_and_adding_one_makes_it_move()
    {
        _scene.Floor();
        var crate = _scene.Crate("Crate", new Vector3(0, 3, 0));
        var box = crate.GetComponent<BoxCollider>()!;
        _scene.Frames(10);
        Assert.Same(crate, box.AttachedRigidbody);
        // Disabling the body detaches the collider, which must then hang in the air. Ten frames
        // after starting at 3 m the crate is still falling, so a body that went on simulating
        // would change y during the next second.
        crate.Enabled = false;
        _scene.Frames(1);
        Assert.Null(box.AttachedRigidbody);
        var y = box.Transform.Position.Y;
        _scene.Seconds(1f);
        Assert.Equal(y, box.Transform.Position.Y);
        // The ray comes down from 10 m and must meet the crate before the floor, which proves that
        // the bodiless collider still takes part in queries.
        Assert.True(Physics.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);

        Component.Destroy(crate);
        var again = box.SceneObject.AddComponent<Rigidbody>();
        _scene.Seconds(2f);
        Assert.Same(again, box.AttachedRigidbody);
        // A 1 m crate resting on the floor has its centre at 0.5, so the new body has made it
        // fall.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Child_collider_of_a_body_is_part_of_it()
    {
        _scene.Floor();
        var body = new SceneObject("Cart");
        body.Transform.Position = new Vector3(0, 2, 0);
        var rb = body.AddComponent<Rigidbody>();
        var wheel = new SceneObject("Wheel", body.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        wheel.AddComponent<SphereCollider>().radius = 0.5f;
        // Keeps the wheel straight below the cart's origin; a tilt would lower the origin and
        // spoil the height check.
        rb.freezeRotation = true;
        _scene.Seconds(2f);
        // the sphere's bottom rests on the floor: body origin 1 m above it
        Assert.InRange(body.Transform.Position.Y, 0.97f, 1.03f);
        Assert.Same(rb, wheel.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// Keeps errors and drops lower levels, so the test can count exact reports.
    /// </summary>
    private sealed class ErrorSink : ILogSink
    {
        public readonly List<string> Errors = [];

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(message);
            }
        }
    }

    [Fact]
    public void Moving_a_body_or_a_static_collider_to_no_number_is_undone_and_reported()
    {
        var sink = new ErrorSink();
        // Sinks are registered on the static Log, so the finally block must remove this one or it
        // would go on collecting from later tests.
        Log.AddSink(sink);
        try
        {
            _scene.Floor();
            var crate = _scene.Crate("Crate", new Vector3(0, 0.5f, 0));
            var wall = _scene.Box("Wall", new Vector3(0, 1, 5), Vector3.One);
            _scene.Frames(5);
            // One bad value goes to a body and one to a collider without a body, to cover both
            // ways a pose enters the simulation.
            crate.Transform.Position = new Vector3(float.NaN, 0, 0);
            wall.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);
            _scene.Frames(5);
            Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
            Assert.Equal(new Vector3(0, 1, 5), wall.Transform.Position);
            // Five frames follow the bad moves, but each move is reported once, not once per
            // frame.
            Assert.Equal(2, sink.Errors.Count);
            Assert.Contains(sink.Errors, e => e.Contains("Crate (Rigidbody)", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Same_scene_twice_gives_the_same_poses()
    {
        Assert.Equal(RunCourse(), RunCourse());
    }

    /// <summary>
    /// Runs a pile of crates and a character pushed through it, and returns the final positions as
    /// text. Centres lie 1.1 m apart in height, leaving 0.1 m between the 1 m crates, so they drop
    /// onto each other off centre and collide in many ways.
    /// </summary>
    private static string RunCourse()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 6; i++)
        {
            bodies.Add(scene.Crate("Crate" + i, new Vector3(0.3f * i, 1f + 1.1f * i, 0.1f * i)));
        }

        var hero = scene.Character("Hero", new Vector3(0, 0, -3));
        bodies.Add(hero);
        for (var i = 0; i < 200; i++)
        {
            // 3 m/s at 60 frames a second is 0.05 m a frame, or 10 m over 200 frames if nothing
            // holds the character back.
            hero.Transform.Position += new Vector3(0, 0, 3f / 60f);
            scene.Frames(1);
        }

        // The R format writes floats so that they read back exactly, so even a difference in the
        // last bit makes the strings unequal.
        return string.Join(";", bodies.Select(b => $"{b.Position.X:R},{b.Position.Y:R},{b.Position.Z:R}"));
    }
}

/*
 * Checks that physics copes with objects whose transforms are written directly, and with kinematic
 * bodies driven by MovePosition and MoveRotation. Runner adds to a character's position on every
 * Update, and the tests watch how walls, crates, ledges and floors answer. Others move a parent, a
 * static collider or a kinematic body a little before each step. Ordinary writes must respect
 * obstacles, while one far write must act as a teleport. Expected places come from adding half
 * sizes, with a character's radius at 0.4 and its standing height at 0.9.
 */
using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

/// <summary>Bodies moved by writing their transforms, as the character's movement code does every frame.</summary>
public sealed class TransformMotionTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Moves by <c>position += dir × speed × dt</c> in its frame step, like the game's movement code.</summary>
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Read on each Update, so a test can change or stop the run midway by writing it.
        /// </summary>
        public Vector3 velocity;

        protected internal override void Update() => Transform.Position += velocity * Runtime.Time.DeltaTime;
    }

    /// <summary>
    /// Returns the runner so that the caller can change its speed later; callers that run to the
    /// end ignore it.
    /// </summary>
    private Runner Run(Rigidbody body, Vector3 velocity)
    {
        var runner = body.SceneObject.AddComponent<Runner>();
        runner.velocity = velocity;
        return runner;
    }

    [Theory]
    [InlineData(4f, 60f)]
    [InlineData(6f, 60f)]
    [InlineData(6f, 30f)]
    [InlineData(6f, 144f)]
    [InlineData(12f, 20f)]
    [InlineData(30f, 10f)]
    public void Character_run_by_transform_stops_at_a_thin_wall(float speed, float frameRate)
    {
        // The rows vary the distance written per frame, from 6 / 144 = 0.04 up to 30 / 10 = 3
        // units. That largest write alone would carry the character from z 0 past the far side of
        // the wall at 2.25.
        _scene.Floor();
        _scene.Box("Wall", new Vector3(0, 1.5f, 2f), new Vector3(10, 3, 0.5f));
        var hero = _scene.Character("Hero", Vector3.Zero);
        Run(hero, new Vector3(0, 0, speed));
        var frames = (int)(3f * frameRate);
        var deepest = 0f;
        for (var i = 0; i < frames; i++)
        {
            // Steps by hand because the frame length is part of the case. The deepest z is taken
            // after each frame, since a brief dip into the wall would not show in the final
            // position.
            _scene.Runtime.Step(1f / frameRate);
            deepest = MathF.Max(deepest, hero.Transform.Position.Z);
        }

        // wall face at z = 1.75, capsule radius 0.4: neither the body nor the drawn transform gets in
        var p = hero.Position;
        Assert.InRange(p.Z, 1.3f, 1.36f);
        Assert.InRange(p.Y, 0.85f, 0.95f);
        Assert.InRange(deepest, 1.3f, 1.36f);
        // The blocked writes must not build up as speed into the wall or as a bounce back.
        Assert.InRange(hero.Velocity.Z, -0.5f, 0.5f);
    }

    [Fact]
    public void Character_run_by_transform_slantwise_into_a_wall_slides_along_it()
    {
        _scene.Floor();
        // The wall is 40 wide, so the run along it never reaches its end.
        _scene.Box("Wall", new Vector3(0, 1.5f, 2f), new Vector3(40, 3, 0.5f));
        var hero = _scene.Character("Hero", Vector3.Zero);
        Run(hero, new Vector3(3f, 0, 3f));
        _scene.Seconds(3f);
        Assert.InRange(hero.Position.Z, 1.3f, 1.36f);
        Assert.InRange(hero.Transform.Position.Z, 1.3f, 1.36f);
        // 3 units per second for 3 seconds is 9 along x; the range allows only a small loss to
        // rubbing on the wall.
        Assert.InRange(hero.Position.X, 8.5f, 9.1f);
    }

    [Fact]
    public void Character_run_by_transform_off_a_ledge_falls_and_lands()
    {
        // The top of the ledge is at y 3 and its edge at x 2, which the runner passes after half a
        // second.
        _scene.Box("Ledge", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4));
        _scene.Floor();
        var hero = _scene.Character("Hero", new Vector3(0, 3, 0));
        var runner = Run(hero, new Vector3(4f, 0, 0));
        _scene.Seconds(1.5f);
        // After 1.5 seconds at speed 4 the character is near x 6. The run ends here so that the
        // last second shows it settled on the floor and nearly still.
        runner.velocity = Vector3.Zero;
        _scene.Seconds(1f);
        var p = hero.Position;
        Assert.InRange(p.Y, 0.85f, 0.95f);
        Assert.InRange(p.X, 5.5f, 6.5f);
        Assert.InRange(hero.Velocity.Length(), 0f, 0.2f);
    }

    [Fact]
    public void Character_run_by_transform_pushes_a_crate_and_follows_it()
    {
        _scene.Floor();
        var hero = _scene.Character("Hero", Vector3.Zero);
        var crate = _scene.Crate("Crate", new Vector3(0, 0.5f, 1.5f), mass: 10f);
        Run(hero, new Vector3(0, 0, 3f));
        _scene.Seconds(2f);
        // Measured between body positions, so it shows whether the character pushed into the crate
        // or lost touch with it.
        var gap = crate.Position.Z - hero.Position.Z;
        Assert.True(crate.Transform.Position.Z > 3.5f, $"crate z = {crate.Transform.Position.Z}");
        // crate half size 0.5 + capsule radius 0.4: touching, not inside
        Assert.InRange(gap, 0.85f, 1.05f);
    }

    [Fact]
    public void Crate_against_a_wall_stops_the_character()
    {
        _scene.Floor();
        _scene.Box("Wall", new Vector3(0, 1.5f, 3f), new Vector3(10, 3, 0.5f));
        var hero = _scene.Character("Hero", Vector3.Zero);
        var crate = _scene.Crate("Crate", new Vector3(0, 0.5f, 1.5f), mass: 10f);
        Run(hero, new Vector3(0, 0, 3f));
        _scene.Seconds(3f);
        // The wall's near face is at 2.75, so the crate ends at 2.75 - 0.5 = 2.25 and the
        // character behind it at 2.25 - 0.9 = 1.35. The runner keeps pushing to the end, yet
        // neither may be squeezed into the next.
        Assert.InRange(crate.Position.Z, 2.15f, 2.3f);
        Assert.InRange(hero.Position.Z, 1.2f, 1.4f);
    }

    [Fact]
    public void Body_parented_to_a_moving_platform_rides_along()
    {
        var platform = _scene.Box("Platform", new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        var hero = _scene.Character("Hero", new Vector3(0, 0.25f, 0));
        _scene.Frames(20);
        // Parented only after 20 frames, once the character stands on the platform's top at y
        // 0.25.
        hero.Transform.SetParent(platform.Transform);
        for (var i = 0; i < 120; i++)
        {
            // Over 120 frames this adds up to 1 across and 2 up, so the character should end near
            // x 1 and y 0.25 + 2 + 0.9.
            platform.Transform.Position += new Vector3(0.5f / 60f, 1f / 60f, 0);
            _scene.Frames(1);
        }

        var p = hero.Transform.Position;
        Assert.True(p.Y is > 0.25f + 2f + 0.85f and < 0.25f + 2f + 0.95f, $"hero {p} platform {platform.Transform.Position}");
        Assert.InRange(p.X, 0.9f, 1.1f);
    }

    [Fact]
    public void Body_on_a_swinging_pivot_follows_its_arc()
    {
        var pivot = new SceneObject("Pivot");
        pivot.Transform.Position = new Vector3(0, 10, 0);
        var hero = _scene.Character("Hero", new Vector3(0, 6, 0));
        // Without gravity, the pivot is the only thing that moves the character.
        hero.useGravity = false;
        hero.Transform.SetParent(pivot.Transform);
        for (var i = 0; i < 60; i++)
        {
            // Sets the angle from the loop index, 1.5 degrees further per frame, and ends at
            // exactly 90.
            pivot.Transform.LocalEulerAngles = new Vector3(90f * (i + 1) / 60f, 0, 0);
            _scene.Frames(1);
        }

        _scene.Frames(2);
        // The character was placed with its feet at y 6, so its centre is at 6.9, which is -3.1 as
        // seen from the pivot at y 10.
        var expected = pivot.Transform.TransformPoint(new Vector3(0, -3.1f, 0));
        Assert.True(Vector3.Distance(expected, hero.Transform.Position) < 0.2f, $"{hero.Transform.Position} vs {expected}");
    }

    [Fact]
    public void Static_collider_moved_by_transform_is_met_at_its_new_place()
    {
        var door = _scene.Box("Door", new Vector3(0, 1, 10), new Vector3(4, 2, 0.5f));
        _scene.Frames(2);
        door.Transform.Position = new Vector3(0, 1, 3);
        // A step runs between the write and the ray, so the query is asked after physics has had a
        // chance to take over the new place.
        _scene.Runtime.Step(0.02f);
        Assert.True(_scene.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(2.75f, hit.Distance, 3);
        _scene.Floor();
        var crate = _scene.Crate("Crate", new Vector3(0, 0.5f, 0));
        crate.Velocity = new Vector3(0, 0, 5);
        _scene.Seconds(2f);
        // The door's near face is now at 2.75, so a crate of half size 0.5 stops at 2.25; at the
        // old place it could have slid on.
        Assert.InRange(crate.Transform.Position.Z, 2.1f, 2.3f);
    }

    [Theory]
    [InlineData(-0.3f)]
    [InlineData(0.5f)]
    public void Character_on_a_moving_static_top_keeps_one_contact(float speed)
    {
        _scene.Floor();
        var top = _scene.Box("Top", new Vector3(0, 0.5f, 0), new Vector3(2, 0.2f, 2));
        var hero = _scene.Character("Hero", new Vector3(0, 0.6f, 0));
        var log = top.SceneObject.AddComponent<CallbackLog>();
        _scene.Seconds(0.5f);
        // Over 24 frames the top sinks by 0.12 or rises by 0.2, in steps small enough that the
        // character should stay in touch.
        for (var i = 0; i < 24; i++)
        {
            top.Transform.Position += new Vector3(0, speed / 60f, 0);
            _scene.Frames(1);
        }

        _scene.Frames(5);
        // A contact lost and found again would add further entries to the log, so a single hit
        // proves it held throughout.
        Assert.Equal(["hit Hero"], log.Contacts);
        // Half the top's thickness, 0.1, plus the standing height of 0.9 gives 1.0 between the
        // centres.
        Assert.True(hero.Position.Y - top.Transform.Position.Y is > 0.98f and < 1.02f, $"hero {hero.Position.Y} top {top.Transform.Position.Y}");
    }

    [Fact]
    public void MovePosition_on_a_kinematic_body_arrives_and_pushes()
    {
        _scene.Floor();
        var pusher = _scene.Crate("Pusher", new Vector3(0, 0.5f, 0));
        pusher.isKinematic = true;
        var crate = _scene.Crate("Crate", new Vector3(0, 0.5f, 1.5f));
        for (var i = 1; i <= 50; i++)
        {
            // Targets are absolute and 0.04 apart, one per step, which ends at z 2. The crate
            // ahead must then be near 2 + 0.5 + 0.5 = 3.
            pusher.MovePosition(new Vector3(0, 0.5f, i * 0.04f));
            _scene.Runtime.Step(0.02f);
        }

        Assert.Equal(2f, pusher.Transform.Position.Z, 3);
        // Once arrived with no new target, the body must not report the speed of its last move.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        Assert.True(crate.Transform.Position.Z > 2.9f, $"crate z = {crate.Transform.Position.Z}");
    }

    [Fact]
    public void Kinematic_door_turned_by_MoveRotation_sweeps_a_crate_aside()
    {
        _scene.Floor();
        var hinge = _scene.Crate("Door", new Vector3(0, 1, 0));
        hinge.isKinematic = true;
        var door = hinge.GetComponent<BoxCollider>()!;
        door.size = new Vector3(0.2f, 2f, 3f);
        // Shifting the box by half its length puts the body's origin at one end, so turning the
        // body swings the door like a hinge.
        door.center = new Vector3(0, 0, 1.5f);
        var crate = _scene.Crate("Crate", new Vector3(0.8f, 0.5f, 2f), size: 0.6f);
        _scene.Frames(10);
        for (var i = 1; i <= 50; i++)
        {
            // Turns 1.8 degrees per step, from +z towards +x, where the crate stands at x 0.8.
            hinge.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f * i / 50f));
            _scene.Runtime.Step(0.02f);
        }

        _scene.Frames(30);
        Assert.Equal(90f, hinge.Transform.EulerAngles.Y, 1);
        Assert.Equal(Vector3.Zero, hinge.AngularVelocity);
        Assert.True(crate.Position.X > 1.6f, $"crate {crate.Position}");
    }

    [Fact]
    public void Far_transform_write_is_a_teleport()
    {
        _scene.Floor();
        _scene.Box("Wall", new Vector3(0, 1.5f, 5), new Vector3(10, 3, 0.5f));
        var hero = _scene.Character("Hero", Vector3.Zero);
        _scene.Frames(10);
        // Jumps 10 units in one write, past the wall at z 5. The shorter writes of the running
        // tests, up to 3 units, are stopped by walls instead.
        hero.Transform.Position = new Vector3(0, 0.9f, 10);
        _scene.Frames(10);
        Assert.InRange(hero.Transform.Position.Z, 9.99f, 10.01f);
        // The jump must not be turned into speed, which would fling the character onwards.
        Assert.InRange(hero.Velocity.Length(), 0f, 0.5f);
    }
}

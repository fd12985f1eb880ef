/*
 * Checks which contact and trigger callbacks objects get, how often, and what data comes with
 * them. Tests build a scene with PhysicsScene, attach a CallbackLog to the objects of interest
 * before stepping, and compare the log after enough simulated time. They cover both ways a contact
 * can end: by moving apart, and by one side being disabled, deactivated or destroyed.
 */
using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

public sealed class CollisionTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Landing_reports_one_contact_to_both_objects_with_points_and_normals()
    {
        var floor = _scene.Floor();
        var floorLog = floor.SceneObject.AddComponent<CallbackLog>();
        var crate = _scene.Crate("Crate", new Vector3(0, 2, 0));
        var log = crate.SceneObject.AddComponent<CallbackLog>();
        // Three seconds cover the 1.5 m fall and a long rest, so the single entry also shows that
        // lying still doesn't repeat the callback.
        _scene.Seconds(3f);
        Assert.Equal(["hit Floor"], log.Entries);
        Assert.Equal(["hit Crate"], floorLog.Entries);
        var onCrate = log.Collisions[0];
        Assert.Same(floor, onCrate.Collider);
        // The floor has no body, so the crate's report names a collider alone; the floor's report
        // below names the crate's body.
        Assert.Null(onCrate.Rigidbody);
        Assert.NotEmpty(onCrate.Contacts);
        foreach (var c in onCrate.Contacts)
        {
            Assert.Equal(0f, c.Point.Y, 1);
            // Normals point towards the object that gets the callback: up for the crate, down for
            // the floor.
            Assert.True(c.Normal.Y > 0.99f, $"normal on the crate {c.Normal}");
            Assert.Same(crate.GetComponent<BoxCollider>(), c.ThisCollider);
        }

        // The velocity is the other object's relative to the receiver. The crate falls, so the
        // floor seems to come up at it and Y is positive; at 9.81 m/s² a 1.5 m fall ends near 5.4
        // m/s.
        Assert.True(onCrate.RelativeVelocity.Y > 3f, $"floor relative to the falling crate {onCrate.RelativeVelocity}");
        Assert.All(floorLog.Collisions[0].Contacts, c => Assert.True(c.Normal.Y < -0.99f));
        Assert.Same(crate, floorLog.Collisions[0].Rigidbody);
    }

    [Fact]
    public void Contact_ends_when_a_body_leaves_or_its_collider_goes()
    {
        _scene.Floor();
        var a = _scene.Crate("A", new Vector3(0, 0.5f, 0));
        var b = _scene.Crate("B", new Vector3(0, 1.5f, 0));
        var log = a.SceneObject.AddComponent<CallbackLog>();
        _scene.Seconds(1f);
        // Sorted first, because the order of two contacts found together isn't part of the check.
        Assert.Equal(["hit B", "hit Floor"], log.Contacts.Order().ToList());
        // VelocityChange ignores mass, so B leaves at 8 m/s. At 9.81 m/s² it is back after about
        // 1.6 s, within the 2.3 s stepped below, which gives the second "hit B".
        b.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        _scene.Seconds(0.3f);
        Assert.Contains("part B", log.Contacts);
        _scene.Seconds(2f);
        Assert.Equal(2, log.Contacts.Count(e => e == "hit B"));
        b.SceneObject.SetActive(false);
        _scene.Frames(1);
        // The second end comes from deactivating B while it rests on A, without any movement.
        Assert.Equal(2, log.Contacts.Count(e => e == "part B"));
    }

    [Fact]
    public void Disabling_a_floor_drops_what_slept_on_it()
    {
        var floor = _scene.Floor();
        var crate = _scene.Crate("Crate", new Vector3(0, 0.5f, 0));
        var log = crate.SceneObject.AddComponent<CallbackLog>();
        _scene.Seconds(4f);
        Assert.True(crate.IsSleeping);
        // The crate is asleep, so disabling the floor must also wake it. Half a second of free
        // fall at 9.81 m/s² is about 1.2 m, from 0.5 to roughly -0.7.
        floor.Enabled = false;
        _scene.Seconds(0.5f);
        Assert.Equal(["hit Floor", "part Floor"], log.Contacts);
        Assert.True(crate.Transform.Position.Y < -0.5f, $"y = {crate.Transform.Position.Y}");
    }

    [Fact]
    public void Callback_that_destroys_the_other_object_is_safe_and_reports_its_end()
    {
        _scene.Floor();
        var crate = _scene.Crate("Crate", new Vector3(0, 3, 0));
        var log = crate.SceneObject.AddComponent<CallbackLog>();
        var mine = _scene.Box("Mine", new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1), trigger: true);
        mine.SceneObject.AddComponent<DestroyOnTouch>();
        _scene.Seconds(2f);
        Assert.True(mine.SceneObject.IsDestroyed);
        // The mine destroys itself on the first touch, and the crate still gets an exit to match
        // its enter.
        Assert.Equal(["enter Mine", "exit Mine"], log.Triggers);
    }

    [Fact]
    public void Kinematic_body_moved_by_transform_touches_a_static_top_once()
    {
        var top = _scene.Box("Top", new Vector3(0, 0.1f, 0), new Vector3(2, 0.2f, 2));
        var log = top.SceneObject.AddComponent<CallbackLog>();
        var copy = _scene.Character("Copy", new Vector3(0, 0.2f, -3));
        // A kinematic body isn't pulled down by gravity, so its feet stay at 0.2, exactly the
        // height of the slab's top.
        copy.isKinematic = true;
        var copyLog = copy.SceneObject.AddComponent<CallbackLog>();
        // 150 moves of 0.05 m make 7.5 m, from z = -3 to 4.5. That crosses the slab, which spans
        // -1 to 1, and leaves it well behind, so one hit and one part are expected.
        for (var i = 0; i < 150; i++)
        {
            copy.Transform.Position += new Vector3(0, 0, 3f / 60f);
            _scene.Frames(1);
        }

        _scene.Frames(10);
        Assert.Equal(["hit Copy", "part Copy"], log.Contacts);
        Assert.Equal(["hit Top", "part Top"], copyLog.Contacts);
        Assert.True(copyLog.Collisions[0].Contacts[0].Normal.Y > 0.9f, $"{copyLog.Collisions[0].Contacts[0].Normal}");
    }

    private sealed class DestroyOnTouch : Behaviour
    {
        /// <summary>
        /// Destroys its own object from inside the callback, while the physics world is still
        /// reporting the same touch.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Destroy(SceneObject);
    }
}

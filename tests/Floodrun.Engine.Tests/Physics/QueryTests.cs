/*
 * Checks the spatial queries of the physics engine: rays, sphere overlaps and the world bounds of
 * colliders. A test places shapes in the scene held in _scene, or in one built from its own
 * settings, then queries through the static Physics class or the scene's World. The static calls
 * take no scene, yet they find what was placed in _scene. Expected numbers come from box faces,
 * which lie half a size from the centre. Most tests query right after placing, with no step in
 * between, and Dispose tears the scene down afterwards.
 */
using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

using Physics = Floodrun.Engine.Physics.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Along +z from the origin: a trigger at z 2, a wall on layer 9 at z 4, an ignore-raycast wall at z 6, a wall at z 8.</summary>
    private void Corridor()
    {
        // The boxes are 0.5 thick, so the faces a ray from the origin meets lie at z 1.75, 3.75,
        // 5.75 and 7.75.
        _scene.Box("Zone", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f), trigger: true);
        _scene.Box("Nine", new Vector3(0, 0, 4), new Vector3(2, 2, 0.5f)).SceneObject.Layer = 9;
        _scene.Box("Hidden", new Vector3(0, 0, 6), new Vector3(2, 2, 0.5f)).SceneObject.Layer = PhysicsSettings.IgnoreRaycastLayer;
        _scene.Box("Back", new Vector3(0, 0, 8), new Vector3(2, 2, 0.5f));
    }

    /// <summary>
    /// Columns are layer mask, trigger handling, ray length and the name of the first hit, with
    /// null for a miss. The 3.5 row misses because the trigger is ignored and Nine's face only
    /// starts at 3.75. The Hidden row needs AllLayers, since the default mask leaves the
    /// ignore-raycast layer out.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, float, string?> Rays => new()
    {
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, 100f, "Zone" },
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, 100f, "Nine" },
        { Physics.DefaultRaycastLayers & ~(1 << 9), QueryTriggerInteraction.Ignore, 100f, "Back" },
        { Physics.AllLayers & ~(1 << 9), QueryTriggerInteraction.Ignore, 100f, "Hidden" },
        { 1 << 9, QueryTriggerInteraction.Collide, 100f, "Nine" },
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, 3.5f, null },
        { 1 << 3, QueryTriggerInteraction.Collide, 100f, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_filters_by_layer_mask_and_triggers(int mask, QueryTriggerInteraction triggers, float length, string? expected)
    {
        Corridor();
        // The direction has length 2 on purpose: the hit distance must still be 3.75 in world
        // units, not 1.875 multiples of the direction.
        var found = Physics.Raycast(new Vector3(0, 0, 0), new Vector3(0, 0, 2), out var hit, length, mask, triggers);
        Assert.Equal(expected, found ? hit.Collider.Name : null);
        if (found && expected == "Nine")
        {
            Assert.Equal(3.75f, hit.Distance, 3);
            Assert.Equal(new Vector3(0, 0, 3.75f), hit.Point);
            Assert.Equal(-1f, hit.Normal.Z, 3);
        }
    }

    [Fact]
    public void Project_setting_decides_whether_plain_queries_hit_triggers()
    {
        var settings = PhysicsSettings.CreateDefault();
        // With the switch off, queries that name no trigger handling must pass through Zone,
        // although it is nearer.
        settings.QueriesHitTriggers = false;
        using var scene = new PhysicsScene(settings);
        scene.Box("Zone", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f), trigger: true);
        scene.Box("Wall", new Vector3(0, 0, 4), new Vector3(2, 2, 0.5f));
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        // The sphere spans z 1.5 to 4.5 and so touches both boxes; only the setting keeps Zone out
        // of the result.
        Assert.Equal(["Wall"], scene.World.OverlapSphere(new Vector3(0, 0, 3), 1.5f).Select(c => c.Name));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        Corridor();
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);
        // Hidden is missing because the default mask skips its layer, while Zone shows that
        // triggers count by default.
        Assert.Equal(["Zone", "Nine", "Back"], hits.Select(h => h.Collider.Name));
        Assert.Equal([1.75f, 3.75f, 7.75f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Ray_misses_beside_a_collider_and_from_inside_it()
    {
        _scene.Box("Box", new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        // The box reaches x 0.5, so a ray at 0.6 passes beside it. The next two cases, a start
        // inside the box and a zero direction, must report a miss too; the last ray proves the box
        // can be hit.
        Assert.False(Physics.Raycast(new Vector3(0.6f, 0, 0), Vector3.UnitZ));
        Assert.False(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Ray_hits_a_body_where_the_last_step_left_it()
    {
        _scene.Floor();
        var crate = _scene.Crate("Crate", new Vector3(0, 0.5f, 5));
        _scene.Frames(30);
        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(crate, hit.Rigidbody);
        // The crate's centre is at z 5 and its half size is 0.5, so the near face is at 4.5. Two
        // decimals leave room for settling on the floor.
        Assert.Equal(4.5f, hit.Distance, 2);
    }

    [Fact]
    public void OverlapSphere_finds_exactly_the_touching_colliders_on_the_mask()
    {
        // Nearest points to the origin: Near 1.0, Far 1.1, Nine 0.9, Ball 1.2 - 0.3 = 0.9. Radius
        // 1.05 therefore takes in three of them and stops just short of Far.
        _scene.Box("Near", new Vector3(1.5f, 0, 0), Vector3.One);
        _scene.Box("Far", new Vector3(-1.6f, 0, 0), Vector3.One);
        _scene.Box("Nine", new Vector3(0, 1.4f, 0), Vector3.One).SceneObject.Layer = 9;
        var sphere = new SceneObject("Ball");
        sphere.Transform.Position = new Vector3(0, 0, 1.2f);
        sphere.AddComponent<SphereCollider>().radius = 0.3f;
        var hits = Physics.OverlapSphere(Vector3.Zero, 1.05f);
        // Names are sorted before comparing, so the test does not depend on the order the query
        // returns.
        Assert.Equal(["Ball", "Near", "Nine"], hits.Select(c => c.Name).Order());
        Assert.Equal(["Ball", "Near"], Physics.OverlapSphere(Vector3.Zero, 1.05f, ~(1 << 9)).Select(c => c.Name).Order());
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 0.5f));
        // Far's face is at x -1.1: from -1 a radius of 0.2 reaches it and 0.05 does not.
        Assert.True(Physics.CheckSphere(new Vector3(-1f, 0, 0), 0.2f));
        Assert.False(Physics.CheckSphere(new Vector3(-1f, 0, 0), 0.05f));
    }

    [Fact]
    public void Bounds_are_world_boxes_of_the_placed_shape()
    {
        var box = _scene.Box("Box", new Vector3(1, 2, 3), new Vector3(1, 2, 3));
        box.center = new Vector3(0, 1, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        // The local centre offset of 1 lifts the box from y 2 to 3, and the x scale of 2 doubles
        // only the width.
        Assert.Equal(new Vector3(1, 3, 3), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 3), box.Bounds.Size);
        // A quarter turn about y swaps the extents along x and z, from 2 and 3 to 3 and 2.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var size = box.Bounds.Size;
        Assert.Equal(3f, size.X, 4);
        Assert.Equal(2f, size.Z, 4);

        var capsule = new SceneObject("Capsule").AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 3f;
        // Direction 0 lays the capsule along x. Its height includes the round caps, so the length
        // is 3, not 3 plus two radii.
        capsule.direction = 0;
        Assert.Equal(new Vector3(3f, 1f, 1f), capsule.Bounds.Size);
        var sphere = new SceneObject("Sphere").AddComponent<SphereCollider>();
        // A sphere stays round under uneven scale and takes the largest axis: diameter 1 times 3
        // on each side.
        sphere.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.Equal(new Vector3(3f), sphere.Bounds.Size);
    }

    [Fact]
    public void Capsule_lying_along_x_is_hit_along_its_length()
    {
        var o = new SceneObject("Log");
        o.Transform.Position = new Vector3(0, 0, 5);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 4f;
        capsule.direction = 0;
        // The capsule reaches x 2, and x 1.8 already lies on the round cap, which starts at 1.5.
        // The second ray passes 0.6 above the axis, outside the 0.5 radius.
        Assert.True(Physics.Raycast(new Vector3(1.8f, 0, 0), Vector3.UnitZ));
        Assert.False(Physics.Raycast(new Vector3(0, 0.6f, 0), Vector3.UnitZ));
    }
}

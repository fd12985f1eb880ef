/*
 * Exercises ObjectPool through a small scene with two pools, two copies under "poof" and one under
 * "probe". The constructor writes the content, loads the level and runs one frame, after which the
 * copies exist and each test spawns and recycles them through _pool. TestLog collects the warning
 * and error lines that refused calls leave behind. The singleton registry is static, so it is
 * reset before and after each test.
 */
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Effects;
using Floodrun.Game.Foundation;

namespace Floodrun.Game.Tests.Foundation;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly EngineRuntime _runtime;
    private readonly ObjectPool _pool;

    public ObjectPoolTests()
    {
        // An instance still registered from an earlier test would make this scene's pool a
        // duplicate.
        SingletonRegistry.ResetForTests();
        _folder
            .Template("Poof", """
                { "components": [ { "type": "PooledParticle" } ],
                  "children": [ { "name": "Burst", "components": [ { "type": "ParticleEffect", "fields": { "duration": 0.5 } } ] } ] }
                """)
            .Template("Probe", """{ "components": [ { "type": "PlacedProbe" } ] }""")
            .Scene("Level", """
                { "objects": [ { "name": "Pool", "position": [0, 10, 0], "components": [ { "type": "ObjectPool", "fields": {
                    "dontDestroyOnLoad": false,
                    "objectPools": [ { "key": "poof", "template": "Poof", "poolSize": 2 },
                                     { "key": "probe", "template": "Probe", "poolSize": 1 } ] } } ] },
                  { "name": "Holder", "position": [100, 0, 0] } ] }
                """);
        // Adding this assembly's components lets the Probe template name PlacedProbe as a type.
        var content = GameContent.Open(_folder.Root).AddComponents(typeof(ObjectPoolTests).Assembly);
        _runtime = new EngineRuntime(content, seed: 1);
        _runtime.LoadSceneNow("Level");
        // A frame of 1/64 s is exact in binary, so a run of them adds up without rounding.
        _runtime.Step(1f / 64f);
        _pool = ObjectPool.Instance!;
    }

    /// <summary>
    /// The runtime goes first, while the registry and the content folder it was built on are still
    /// in place.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        SingletonRegistry.ResetForTests();
        _log.Dispose();
        _folder.Dispose();
    }

    private Transform Holder => _runtime.Find("Holder")!.Transform;

    [Fact]
    public void The_first_frame_makes_every_copy_idle_under_the_pool()
    {
        var copies = _pool.Transform.Children.Select(c => c.SceneObject).ToList();

        // Two poof copies and one probe; the keys below follow the order of the objectPools
        // entries.
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.Equal(["poof", "poof", "probe"], copies.Select(c => c.GetComponent<PooledObjectBase>()!.poolKey));
    }

    [Fact]
    public void Spawning_more_than_the_pool_size_hands_out_nothing_more()
    {
        var first = _pool.SpawnFromPool("poof");
        var second = _pool.SpawnFromPool("poof", Holder, new Vector3(1, 2, 3));
        // Both poof copies are out by now, and the pool returns null instead of growing.
        var third = _pool.SpawnFromPool("poof");

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Null(third);
        // Holder stands at x 100, so a resulting world position of (1, 2, 3) shows that the
        // argument is a world position and not an offset from the parent.
        Assert.Equal((Holder, new Vector3(1, 2, 3), true), (second!.Transform.Parent, second.Transform.Position, second.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_copy_is_made_active_before_it_is_moved_into_place()
    {
        var probe = (PlacedProbe)_pool.SpawnFromPool("probe", Holder, new Vector3(5, 0, 0))!;

        // The pool stands at height 10 and the idle copy wakes there. Had it been moved first,
        // OnEnable would have noted (5, 0, 0).
        Assert.Equal(new Vector3(0, 10, 0), probe.PositionWhenEnabled);
        Assert.Equal(new Vector3(5, 0, 0), probe.Transform.Position);
    }

    [Fact]
    public void A_recycled_copy_goes_idle_under_the_pool_and_is_the_next_one_handed_out()
    {
        var first = _pool.SpawnFromPool("poof", Holder, new Vector3(1, 0, 0))!;
        // Takes the other copy, so the pool is empty and the last spawn can only return the
        // recycled one.
        _pool.SpawnFromPool("poof");

        first.Recycle();

        Assert.Equal((_pool.Transform, Vector3.Zero, false),
            (first.Transform.Parent, first.Transform.LocalPosition, first.SceneObject.ActiveSelf));
        Assert.Same(first, _pool.SpawnFromPool("poof"));
    }

    [Fact]
    public void Recycling_an_idle_copy_again_is_ignored_with_a_warning()
    {
        var probe = _pool.SpawnFromPool("probe")!;
        probe.Recycle();

        probe.Recycle();

        Assert.Equal(["Pool (ObjectPool) Probe (PlacedProbe) is already back in pool probe; recycling it again is ignored"],
            _log.TakeWarnings());
        Assert.Same(probe, _pool.SpawnFromPool("probe"));
        // The probe pool holds one copy. If the second recycle had put it back twice, this spawn
        // would hand out the same object again while it is in use.
        Assert.Null(_pool.SpawnFromPool("probe"));
    }

    [Fact]
    public void An_unknown_key_is_an_error_line_and_changes_nothing()
    {
        var probe = _pool.SpawnFromPool("probe")!;
        // The copy finds its pool by this key when recycled, so changing it makes the lookup fail.
        probe.poolKey = "lost";

        Assert.Null(_pool.SpawnFromPool("nope"));
        Assert.Null(_pool.SpawnFromPool("nope", Holder, Vector3.One));
        probe.Recycle();

        Assert.Equal(
            ["Pool (ObjectPool) Does not contain key nope cannot spawn object",
                "Pool (ObjectPool) Does not contain key nope cannot spawn object",
                "Pool (ObjectPool) Does not contain key lost cannot recycle object"],
            _log.TakeErrors());
        // The failed recycle leaves the copy in use and does not switch it off.
        Assert.True(probe.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pooled_particle_plays_and_comes_back_by_itself_after_its_duration()
    {
        var poof = _pool.SpawnFromPool("poof", Holder, Vector3.One)!;
        var effect = poof.GetComponentInChildren<ParticleEffect>()!;
        Assert.True(effect.IsPlaying);

        // The duration of 0.5 s is 32 frames of 1/64 s. After these 31 the copy is still out, and
        // the single step below is the 32nd, which returns it.
        _runtime.StepSeconds(0.5f - 1f / 64f, 1f / 64f);
        Assert.True(poof.SceneObject.ActiveSelf);
        _runtime.Step(1f / 64f);

        Assert.False(poof.SceneObject.ActiveSelf);
        Assert.False(effect.IsPlaying);
        Assert.Same(_pool.Transform, poof.Transform.Parent);
        // The other poof copy was idle throughout, so getting this one shows that the last copy
        // returned is the first handed out.
        Assert.Same(poof, _pool.SpawnFromPool("poof"));
    }
}

/*
 * Pins down the order in which the engine wakes, enables, starts, steps, disables and destroys
 * components, and what happens when one of those steps throws. Tracer components append "id.Step"
 * to one static list, and each test compares that list with the exact expected sequence. Flipper
 * changes its object's active state from inside a callback, while Thrower and ThrowingSystem fail
 * on demand to show that the rest of the frame goes on. Step lengths are chosen on purpose: 0.02 s
 * completes one fixed step, while a first frame of 0.01 s completes none.
 */
using Floodrun.Engine.Content;

namespace Floodrun.Engine.Tests;

public sealed class LifecycleOrderTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly EngineRuntime _runtime;

    /// <summary>
    /// The trace is static and outlives each test, so it is cleared before anything can write to
    /// it. The runtime is built last because it needs the content, which reads from the temporary
    /// folder and knows the components of this assembly.
    /// </summary>
    public LifecycleOrderTests()
    {
        Tracer.Trace.Clear();
        var content = new JsonContent(_folder.Root).AddComponents(typeof(LifecycleOrderTests).Assembly);
        _runtime = new EngineRuntime(content, seed: 1);
    }

    /// <summary>
    /// The runtime goes first, while the log and the content folder it works with still exist.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Returns the JSON of one object with a Tracer whose id equals the object's name. The children
    /// argument is itself JSON from this method, so calls can be nested; with two dollar signs only
    /// doubled braces are filled in, and single ones stay as JSON.
    /// </summary>
    private static string Traced(string id, string children = "") =>
        $$"""{ "name": "{{id}}", "components": [ { "type": "Tracer", "fields": { "id": "{{id}}" } } ], "children": [ {{children}} ] }""";

    [Fact]
    public void A_loaded_scene_runs_every_creation_step_before_any_first_frame_and_steps_in_frame_order()
    {
        _folder.Scene("S", $$"""{ "objects": [ {{Traced("a", Traced("a1"))}}, {{Traced("b")}} ] }""");

        _runtime.LoadSceneNow("S");
        _runtime.Step(0.02f);

        // Creation goes depth first, with Awake and OnEnable paired per object, and every Start
        // waits until the whole scene is awake. After that, each kind of step runs over all
        // objects before the next kind begins.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "a1.Start", "b.Start",
                "a.FixedUpdate", "a1.FixedUpdate", "b.FixedUpdate", "a.Update", "a1.Update", "b.Update",
                "a.LateUpdate", "a1.LateUpdate", "b.LateUpdate"],
            Tracer.Trace);
    }

    /// <summary>
    /// Each row names a case of the switch in the test below and the trace it must leave. The text
    /// must match a case label exactly; otherwise nothing would run and the trace would stay empty.
    /// The two rows that destroy something active contain a full frame of steps, because removal
    /// waits for the end of that frame.
    /// </summary>
    public static TheoryData<string, string[]> Toggles => new()
    {
        { "disable then enable the behaviour", ["a.OnDisable", "a.OnEnable"] },
        { "deactivate then activate the object", ["a.OnDisable", "a.OnEnable"] },
        { "deactivate the parent, disable the behaviour, activate the parent, enable", ["a.OnDisable", "a.OnEnable"] },
        { "disable the behaviour twice, enable twice", ["a.OnDisable", "a.OnEnable"] },
        { "destroy the object", ["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"] },
        { "destroy the behaviour", ["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"] },
        { "deactivate the object then destroy it", ["a.OnDisable", "a.OnDestroy"] },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Enable_and_disable_always_pair_and_destroy_waits_for_the_end_of_the_frame(string steps, string[] expected)
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a", parent.Transform).AddComponent<Tracer>();
        a.id = "a";
        // Gets Awake, OnEnable and Start out of the way and leaves 0.01 s towards the next fixed
        // step. The trace is then cleared, so only the effects of the case remain.
        _runtime.Step(0.01f);
        Tracer.Trace.Clear();

        // Each later frame of 0.01 s completes one 0.02 s fixed step.
        switch (steps)
        {
            case "disable then enable the behaviour":
                a.Enabled = false;
                a.Enabled = true;
                break;
            case "deactivate then activate the object":
                a.SceneObject.SetActive(false);
                a.SceneObject.SetActive(true);
                break;
            case "deactivate the parent, disable the behaviour, activate the parent, enable":
                // The inactive parent has already disabled the behaviour, so clearing Enabled adds
                // no second OnDisable. Activating the parent adds no OnEnable either, since the
                // behaviour itself is still off; only the last line brings it back.
                parent.SetActive(false);
                a.Enabled = false;
                parent.SetActive(true);
                a.Enabled = true;
                break;
            case "disable the behaviour twice, enable twice":
                // Setting Enabled to the value it already has triggers no callback, so four
                // assignments give one pair.
                a.Enabled = false;
                a.Enabled = false;
                a.Enabled = true;
                a.Enabled = true;
                break;
            case "destroy the object":
                Component.Destroy(a.SceneObject);
                // Destroy only marks the object here; it is really destroyed at the end of the
                // next step.
                Assert.False(a.IsDestroyed);
                _runtime.Step(0.01f);
                break;
            case "destroy the behaviour":
                Component.Destroy(a);
                // The component can still be found on its object until the frame ends, and only
                // then does the lookup return null.
                Assert.Same(a, a.SceneObject.GetComponent<Tracer>());
                _runtime.Step(0.01f);
                Assert.Null(a.SceneObject.GetComponent<Tracer>());
                break;
            case "deactivate the object then destroy it":
                // Deactivation sends OnDisable right away. The object then takes no part in the
                // frame, so the step adds only OnDestroy and no second OnDisable.
                a.SceneObject.SetActive(false);
                Component.Destroy(a.SceneObject);
                _runtime.Step(0.01f);
                break;
        }

        Assert.Equal(expected, Tracer.Trace);
    }

    [Fact]
    public void A_component_added_to_a_live_object_wakes_at_once_and_starts_before_its_first_frame()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Tracer>();
        a.id = "late";

        // AddComponent wakes the component before it returns, so these two entries were written
        // before the id was set and have nothing in front of the dot.
        Assert.Equal([".Awake", ".OnEnable"], Tracer.Trace);
        Tracer.Trace.Clear();
        _runtime.Step(0.01f);
        // There is no FixedUpdate because 0.01 s is only half a fixed step.
        Assert.Equal(["late.Start", "late.Update", "late.LateUpdate"], Tracer.Trace);
    }

    /// <summary>Turns its own object off the first time it is enabled, or back on the first time it is disabled.</summary>
    private sealed class Flipper : Behaviour
    {
        public bool hideOnEnable;
        public bool showOnDisable;

        /// <summary>
        /// The flag is cleared before SetActive, which runs further callbacks inside this call. The
        /// object is thus turned off once, and the next activation goes through.
        /// </summary>
        protected internal override void OnEnable()
        {
            if (!hideOnEnable)
            {
                return;
            }

            hideOnEnable = false;
            SceneObject.SetActive(false);
        }

        /// <summary>
        /// Works like OnEnable in the other direction: clearing the flag first means that a later
        /// deactivation is left alone.
        /// </summary>
        protected internal override void OnDisable()
        {
            if (!showOnDisable)
            {
                return;
            }

            showOnDisable = false;
            SceneObject.SetActive(true);
        }
    }

    [Fact]
    public void An_object_turned_off_by_an_earlier_component_s_OnEnable_wakes_its_other_components_only_when_next_active()
    {
        var o = new SceneObject("o");
        // Everything is added while the object is inactive, so nothing wakes yet and the fields
        // can be set first. The Flipper comes before the Tracer on the same object, so its
        // OnEnable runs first.
        o.SetActive(false);
        var child = new SceneObject("c", o.Transform);
        child.AddComponent<Tracer>().id = "c";
        o.AddComponent<Flipper>().hideOnEnable = true;
        o.AddComponent<Tracer>().id = "t";

        o.SetActive(true);
        _runtime.Step(0.02f);
        Assert.False(o.ActiveInHierarchy);
        // The Flipper switched the object off before the turn of the Tracer beside it or the one
        // on the child, so neither woke, and the frame had nothing to run.
        Assert.Empty(Tracer.Trace);

        // The Flipper's flag is used up, so this activation lasts. Both tracers now get their
        // first Awake, the object's own before the child's.
        o.SetActive(true);
        _runtime.Step(0.02f);
        Assert.Equal(
            ["t.Awake", "t.OnEnable", "c.Awake", "c.OnEnable", "t.Start", "c.Start", "t.FixedUpdate", "c.FixedUpdate",
                "t.Update", "c.Update", "t.LateUpdate", "c.LateUpdate"],
            Tracer.Trace);
    }

    [Fact]
    public void An_object_turned_back_on_by_an_earlier_component_s_OnDisable_keeps_its_other_components_running()
    {
        var o = new SceneObject("o");
        o.AddComponent<Flipper>().showOnDisable = true;
        o.AddComponent<Tracer>().id = "t";
        new SceneObject("c", o.Transform).AddComponent<Tracer>().id = "c";
        _runtime.Step(0.02f);
        Tracer.Trace.Clear();

        // The Flipper hears OnDisable first and reactivates the object before the others are
        // reached. They get neither OnDisable nor OnEnable, and the next frame steps them as
        // usual.
        o.SetActive(false);
        _runtime.Step(0.02f);

        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(["t.FixedUpdate", "c.FixedUpdate", "t.Update", "c.Update", "t.LateUpdate", "c.LateUpdate"], Tracer.Trace);
    }

    [Fact]
    public void An_inactive_object_turned_on_inside_a_batch_wakes_its_components_when_the_batch_ends()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Tracer>().id = "t";

        _runtime.BeginBatch();
        o.SetActive(true);
        // The object is already set active, but waking is held back until EndBatch.
        Assert.Empty(Tracer.Trace);
        _runtime.EndBatch();
        _runtime.Step(0.02f);

        Assert.Equal(["t.Awake", "t.OnEnable", "t.Start", "t.FixedUpdate", "t.Update", "t.LateUpdate"], Tracer.Trace);
    }

    [Fact]
    public void A_scene_loaded_listener_that_throws_is_logged_and_the_load_still_removes_condemned_objects()
    {
        _runtime.Content = new CodeContent().AddScene("S", _ =>
        {
            var duplicate = new SceneObject("dup");
            duplicate.AddComponent<Tracer>().id = "dup";
            // The object is destroyed while the scene is still being built. It has to be gone when
            // the load ends, before the first frame could start it.
            Component.Destroy(duplicate);
            new SceneObject("keep").AddComponent<Tracer>().id = "keep";
        });
        var heard = new List<string>();
        // The throwing listener is added first, so the second one shows that an exception does not
        // cut off later listeners.
        _runtime.SceneLoaded += _ => throw new InvalidOperationException("bad listener");
        _runtime.SceneLoaded += heard.Add;

        Assert.True(_runtime.LoadSceneNow("S"));
        _runtime.Step(0.02f);

        Assert.Equal(["S"], heard);
        Assert.Contains("bad listener", Assert.Single(_log.TakeErrors()));
        Assert.Null(_runtime.Find("dup"));
        // Only Start is ruled out, because that is the step which a leftover object would reach in
        // the frame after the load.
        Assert.DoesNotContain("dup.Start", Tracer.Trace);
        Assert.Contains("keep.Start", Tracer.Trace);
    }

    /// <summary>Throws from the one step it is told to.</summary>
    private sealed class Thrower : Behaviour
    {
        public string throwIn = "";

        protected internal override void Awake() => ThrowIf("Awake");
        protected internal override void OnEnable() => ThrowIf("OnEnable");
        protected internal override void OnDisable() => ThrowIf("OnDisable");

        private void ThrowIf(string step)
        {
            if (step == throwIn)
            {
                throw new InvalidOperationException($"boom in {step}");
            }
        }
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("OnDisable")]
    public void A_creation_or_enable_step_that_throws_is_logged_and_the_other_components_go_on(string step)
    {
        // The batch holds back Awake and OnEnable until throwIn and the ids are set. Without it,
        // AddComponent would wake the Thrower before it knew where to throw.
        _runtime.BeginBatch();
        var first = new SceneObject("first");
        first.AddComponent<Thrower>().throwIn = step;
        first.AddComponent<Tracer>().id = "a";
        new SceneObject("second").AddComponent<Tracer>().id = "b";
        _runtime.EndBatch();
        _runtime.Step(0.02f);
        // Needed to reach the OnDisable case, and it adds a.OnDisable to the trace in all three.
        // The second object stays active, so b has no such entry.
        first.SetActive(false);

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate",
                "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable"],
            Tracer.Trace);
        // Exactly one error may be logged, so the failing step is neither repeated nor reported
        // twice.
        Assert.Contains($"boom in {step}", Assert.Single(_log.TakeErrors()));
    }

    /// <summary>A system that throws from the one hook it is told to, and counts the hooks that ran.</summary>
    private sealed class ThrowingSystem : EngineSystem
    {
        public string throwIn = "";
        public int Ran;

        protected internal override void OnFrameStart() => Hook("OnFrameStart");
        protected internal override void OnFixedStep(float deltaTime) => Hook("OnFixedStep");
        protected internal override void OnNetwork() => Hook("OnNetwork");
        protected internal override void OnUpdate() => Hook("OnUpdate");
        protected internal override void OnLateUpdate() => Hook("OnLateUpdate");
        protected internal override void OnFrameEnd() => Hook("OnFrameEnd");

        private void Hook(string name)
        {
            // Counts before throwing, so a hook that fails is still included in the total.
            Ran++;
            if (name == throwIn)
            {
                throw new InvalidOperationException($"boom in {name}");
            }
        }
    }

    [Theory]
    [InlineData("OnFrameStart")]
    [InlineData("OnFixedStep")]
    [InlineData("OnNetwork")]
    [InlineData("OnUpdate")]
    [InlineData("OnLateUpdate")]
    [InlineData("OnFrameEnd")]
    public void A_system_hook_that_throws_is_logged_and_the_frame_and_the_other_systems_go_on(string hook)
    {
        var broken = _runtime.AddSystem(new ThrowingSystem { throwIn = hook });
        var healthy = _runtime.AddSystem(new ThrowingSystem());
        new SceneObject("a").AddComponent<Tracer>().id = "a";
        var ended = 0;
        _runtime.FrameEnded += () => ended++;

        // A step of 0.02 s completes one fixed step, so OnFixedStep runs once like the other five
        // hooks and both systems reach a count of 6.
        _runtime.Step(0.02f);

        Assert.Equal(6, broken.Ran);
        Assert.Equal(6, healthy.Ran);
        // The end-of-frame event still fires once, even when the failing hook is OnFrameEnd
        // itself.
        Assert.Equal(1, ended);
        Assert.Contains("a.LateUpdate", Tracer.Trace);
        Assert.Contains($"boom in {hook}", Assert.Single(_log.TakeErrors()));
    }
}

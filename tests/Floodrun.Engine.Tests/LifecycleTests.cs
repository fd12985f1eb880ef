/*
 * Checks the basic life of scene objects and of the routines they run: batched creation, delayed
 * destruction, parent and child activation, and timed waits. Make creates an object with a Tracer,
 * whose callbacks go to a static list shared with other tests, so the constructor clears it.
 * Waiter keeps its own log with time stamps for the routine tests. Most tests do something, step
 * the runtime by a chosen time and compare the recorded order.
 */
using System.Collections;

namespace Floodrun.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(seed: 1);
    private static List<string> Trace => Tracer.Trace;

    public LifecycleTests() => Trace.Clear();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The id is set after AddComponent. Outside a batch the component is already awake by then, so
    /// its Awake and OnEnable entries carry no id; tests clear the trace before they compare.
    /// </summary>
    private static Tracer Make(string id, Transform? parent = null)
    {
        var o = new SceneObject(id, parent);
        var r = o.AddComponent<Tracer>();
        r.id = id;
        return r;
    }

    [Fact]
    public void Batched_creation_wakes_everything_before_any_first_frame()
    {
        _runtime.BeginBatch();
        Make("a");
        Make("b");
        Assert.Empty(Trace);
        _runtime.EndBatch();
        // One sixtieth of a second is shorter than the 0.02 s fixed step, so no FixedUpdate shows
        // up below.
        _runtime.Step(1f / 60f);
        Assert.Equal(
            ["a.OnEnable", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            Trace.Where(t => !t.EndsWith(".Awake")).ToList());
        // The Awake entries were filtered out above, so this checks separately that the last
        // object woke before the first one started.
        Assert.True(Trace.IndexOf("b.Awake") < Trace.IndexOf("a.Start"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_disables_first()
    {
        var a = Make("a");
        _runtime.Step(0.016f);
        Component.Destroy(a.SceneObject);
        Assert.False(a.SceneObject.IsDestroyed);
        Trace.Clear();
        // Together with the first frame this makes 0.032 s, enough for one fixed step, so the
        // doomed object still gets a full frame before OnDisable and OnDestroy.
        _runtime.Step(0.016f);
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Trace);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Null(_runtime.Find("a"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_once()
    {
        var parent = Make("p");
        Make("c", parent.Transform);
        _runtime.Step(0.016f);
        Trace.Clear();
        parent.SceneObject.SetActive(false);
        // Repeating the same state is silent, so the three calls give one disable and one enable
        // per object, parent first.
        parent.SceneObject.SetActive(false);
        parent.SceneObject.SetActive(true);
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable"], Trace);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation()
    {
        var o = new SceneObject("x");
        o.SetActive(false);
        var r = o.AddComponent<Tracer>();
        r.id = "x";
        Assert.Empty(Trace);
        o.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], Trace);
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = [];

        public IEnumerator CoWait()
        {
            Log.Add($"begin {Time.Now:0.00}");
            yield return new WaitForSeconds(1f);
            Log.Add($"after 1s {Time.Now:0.00}");
            yield return null;
            Log.Add("next frame");
        }
    }

    [Fact]
    public void Routine_runs_to_first_wait_inside_the_call_and_waits_scaled_seconds()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.CoWait());
        Assert.Equal(["begin 0.00"], w.Log);
        _runtime.Time.TimeScale = 0.5f;
        // StepSeconds counts scaled time: at half speed, 0.9 s takes 1.8 s of unscaled time. The 1
        // s wait is not over yet, so the log still has one line.
        _runtime.StepSeconds(0.9f);
        Assert.Single(w.Log);
        Assert.Equal(1.8, _runtime.Time.UnscaledTime, 2);
        // Steps in small frames until the wait ends, so the logged time is just past 1 s and
        // rounds to 1.00.
        while (w.Log.Count == 1)
        {
            _runtime.Step(0.016f);
        }

        Assert.Equal("after 1s 1.00", w.Log[1]);
        _runtime.Step(0.016f);
        Assert.Equal("next frame", w.Log[^1]);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        var r = w.StartCoroutine(w.CoWait());
        w.SceneObject.SetActive(false);
        w.SceneObject.SetActive(true);
        _runtime.StepSeconds(2f);
        // Reactivating the object does not resume the routine: after 2 s, twice the wait, only its
        // first line is there.
        Assert.True(r.IsDone);
        Assert.Single(w.Log);
    }
}

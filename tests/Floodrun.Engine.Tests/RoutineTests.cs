/*
 * Exercises coroutines from start to finish: when they run, how waits count time, how they nest,
 * and what ends them. A Runner on one scene object supplies the routines and writes what happened,
 * with frame number or game time, into Seen. Each test starts routines, steps the runtime by hand
 * and compares Seen with the exact expected order. Since starting a routine runs it up to its
 * first wait, entries can appear before any step.
 */
using System.Collections;

namespace Floodrun.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly TestLog _log = new();
    private readonly EngineRuntime _runtime = new(seed: 1);
    private readonly Runner _runner;

    public RoutineTests() => _runner = new SceneObject("r").AddComponent<Runner>();

    public void Dispose()
    {
        _runtime.Dispose();
        _log.Dispose();
    }

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// Gives one entry for each of the given frames and a last one when it is resumed after the
        /// loop, so a count of 2 needs two further frames to finish.
        /// </summary>
        public IEnumerator CoFrames(string name, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Seen.Add($"{name}{i}@{Runtime.Time.FrameCount}");
                yield return null;
            }

            Seen.Add($"{name} done@{Runtime.Time.FrameCount}");
        }

        public IEnumerator CoWait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Seen.Add($"waited@{Runtime.Time.Now:0.00}");
        }

        /// <summary>
        /// The first wait puts the deactivation inside a frame step instead of inside the start
        /// call. Code after SetActive still runs up to the next yield; the flag picks whether the
        /// routine then ends by itself or waits once more.
        /// </summary>
        public IEnumerator CoSwitchOffAtTheEnd(bool last)
        {
            yield return null;
            SceneObject.SetActive(false);
            Seen.Add("rest of the step");
            if (last)
            {
                yield break;
            }

            yield return null;
            Seen.Add("never");
        }

        /// <summary>
        /// Yields a bare enumerator first and a started coroutine second, so both ways of waiting
        /// for a child are covered.
        /// </summary>
        public IEnumerator CoOuter()
        {
            Seen.Add("outer");
            yield return CoFrames("inner", 2);
            Seen.Add("outer after inner");
            yield return StartCoroutine(CoWait(0.5f));
            Seen.Add("outer after wait");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_inside_the_start_call_and_one_frame_per_null()
    {
        _runtime.Step(0.01f);

        _runner.StartCoroutine(_runner.CoFrames("f", 2));
        Assert.Equal(["f0@1"], _runner.Seen);

        // Two steps finish the routine, at frames 2 and 3. The third shows that nothing more is
        // added.
        _runtime.StepFrames(3);
        Assert.Equal(["f0@1", "f1@2", "f done@3"], _runner.Seen);
    }

    // Frames of 1/64 s keep game time exact in binary, so a wait ends on the frame it is due.
    private const float KFrame = 1f / 64f;

    [Theory]
    [InlineData(1f, 1.0f)]
    [InlineData(2f, 1.0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(4f, 2f)]
    public void Waits_are_in_scaled_game_seconds(float timeScale, float seconds)
    {
        _runtime.Time.TimeScale = timeScale;
        _runner.StartCoroutine(_runner.CoWait(seconds));

        var frames = 0;
        // The cap on frames turns a wait that never ends into a failed assertion instead of a
        // hang.
        while (_runner.Seen.Count == 0 && frames++ < 1000)
        {
            _runtime.Step(KFrame);
        }

        Assert.Equal($"waited@{seconds:0.00}", Assert.Single(_runner.Seen));
        // Game time runs at the time scale, so waiting 0.25 game seconds at scale 0.5 takes 0.5
        // unscaled seconds, which is 32 frames.
        Assert.Equal(seconds / timeScale, _runtime.Time.UnscaledTime, 6);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_a_routine_can_wait_for_another()
    {
        _runner.StartCoroutine(_runner.CoOuter());
        _runtime.StepSeconds(1f, KFrame);

        // The inner routine ends on frame 2, at 2/64 = 0.03125 s, and the wait starts in that same
        // frame. It is due at 0.53125 s, printed as 0.53.
        Assert.Equal(["outer", "inner0@0", "inner1@1", "inner done@2", "outer after inner", "waited@0.53", "outer after wait"],
            _runner.Seen);
    }

    [Fact]
    public void Stopping_ends_one_routine_or_all_of_a_behaviour_but_disabling_the_behaviour_does_not()
    {
        var a = _runner.StartCoroutine(_runner.CoFrames("a", 10));
        var b = _runner.StartCoroutine(_runner.CoFrames("b", 10));
        _runner.StopCoroutine(a);
        _runner.Enabled = false;
        _runtime.Step(0.01f);
        // A was stopped by hand and is done; B runs on although its behaviour is disabled, which
        // is why b1@1 appears below.
        Assert.Equal((true, false), (a.IsDone, b.IsDone));

        _runner.StopAllCoroutines();
        _runtime.StepFrames(3);
        Assert.True(b.IsDone);
        Assert.Equal(["a0@0", "b0@0", "b1@1"], _runner.Seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_that_deactivates_its_own_object_ends_at_its_next_wait_or_its_end(bool last)
    {
        var r = _runner.StartCoroutine(_runner.CoSwitchOffAtTheEnd(last));

        _runtime.StepFrames(2);

        Assert.True(r.IsDone);
        Assert.Equal(["rest of the step"], _runner.Seen);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_starting_one_on_an_inactive_object_warns()
    {
        var r = _runner.StartCoroutine(_runner.CoFrames("a", 10));
        _runner.SceneObject.SetActive(false);
        // A refused start still returns a routine object, already done, so callers need no null
        // check. Its body never runs: no x entry shows up.
        var refused = _runner.StartCoroutine(_runner.CoFrames("x", 1));
        // Reactivating does not bring the ended routine back, so the three frames below add
        // nothing.
        _runner.SceneObject.SetActive(true);
        _runtime.StepFrames(3);

        Assert.True(r.IsDone && refused.IsDone);
        Assert.Equal(["a0@0"], _runner.Seen);
        Assert.Equal(["r (Runner) Coroutine couldn't be started because the object is inactive"], _log.TakeWarnings());
    }
}

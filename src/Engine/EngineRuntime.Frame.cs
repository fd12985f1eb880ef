/*
 * Drives the frame loop and the teardown of objects and components, with Step as the entry point.
 * EnableBehaviour feeds two lists: RunStarts drains _pendingStart, and RunStep walks _live for
 * behaviours that have started. Disabling only empties a slot in _live, and CompactLive closes the
 * holes once no step loop is running. QueueDestroy flags and queues its target, and
 * ProcessDestroys empties both queues late in the frame. Exceptions from component steps, routines
 * and system hooks are logged here, so one failure does not end the frame.
 */
namespace Floodrun.Engine;

public sealed partial class EngineRuntime
{
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    /// <summary>
    /// Game seconds not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double _fixedAccumulator;

    /// <summary>Raised at the end of every frame, after destroys and scene loads.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Runs one frame of <paramref name="seconds"/> of real time: input, fixed steps, network, frame steps,
    /// routines, after-frame steps, end-of-frame destroys and a requested scene load.
    /// </summary>
    public void Step(float seconds)
    {
        MakeCurrent();
        // Catches a load requested between frames or from the last hooks of the previous frame,
        // after its own check had passed.
        if (_pendingScene is not null)
        {
            PerformPendingSceneLoad();
        }

        var unscaled = Math.Clamp(seconds, 0f, Time.MaximumDeltaTime);
        var clock = Time;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.UnscaledTime += unscaled;
        clock.FrameDeltaTime = unscaled * clock.TimeScale;
        clock.TimeAsDouble += clock.FrameDeltaTime;

        RunSystems(static s => s.OnFrameStart());

        RunStarts();
        _fixedAccumulator += clock.FrameDeltaTime;
        var steps = 0;
        // Counts the steps before running them, so that FixedStepsLeft is known in the first one.
        // With a fixed step of 0.02 and 0.05 accumulated, due goes 0.05, 0.03, 0.01: two steps run
        // and 0.01 stays for the next frame. The 1e-9 keeps rounding error from delaying a step
        // that is due.
        for (var due = _fixedAccumulator; due >= clock.FixedDeltaTime - 1e-9; due -= clock.FixedDeltaTime)
        {
            steps++;
        }

        for (var left = steps; left > 0; left--)
        {
            _fixedAccumulator -= clock.FixedDeltaTime;
            clock.FixedTime += clock.FixedDeltaTime;
            clock.InFixedStep = true;
            // Includes the step now running, so two steps see 2 and then 1; outside fixed steps it
            // is 0.
            clock.FixedStepsLeft = left;
            try
            {
                RunStep(BehaviourSteps.FixedUpdate);
                RunSystems(static (s, dt) => s.OnFixedStep(dt), clock.FixedDeltaTime);
            }
            finally
            {
                clock.InFixedStep = false;
                clock.FixedStepsLeft = 0;
            }
        }

        RunSystems(static s => s.OnNetwork());

        // Starts behaviours enabled during the fixed steps or the network hooks, so they get their
        // first Update in this same frame.
        RunStarts();
        RunStep(BehaviourSteps.Update);
        RunRoutines();
        RunSystems(static s => s.OnUpdate());
        RunStep(BehaviourSteps.LateUpdate);
        RunSystems(static s => s.OnLateUpdate());

        ProcessDestroys();
        CompactLive();
        if (_pendingScene is not null)
        {
            PerformPendingSceneLoad();
        }

        RunSystems(static s => s.OnFrameEnd());
        FrameEnded?.Invoke();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each (60 Hz by default).</summary>
    public void StepFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Steps 60 Hz frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds, float frameSeconds = 1f / 60f)
    {
        // The small tolerance stops rounding error from adding an extra frame. The loop counts
        // scaled game time, so it needs a time scale above zero to finish.
        var end = Time.TimeAsDouble + seconds - 1e-6;
        while (Time.TimeAsDouble < end)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>A system hook that throws is logged and the other systems and the frame go on.</summary>
    private void RunSystems(Action<EngineSystem> hook)
    {
        // AddSystem replaces the list instead of editing it, so a system added by a hook is first
        // called in the next RunSystems pass.
        foreach (var s in _systems)
        {
            try
            {
                hook(s);
            }
            catch (Exception e)
            {
                Log.Error("{0} failed: {1}", s.GetType().Name, e);
            }
        }
    }

    private void RunSystems(Action<EngineSystem, float> hook, float deltaTime)
    {
        foreach (var s in _systems)
        {
            try
            {
                hook(s, deltaTime);
            }
            catch (Exception e)
            {
                Log.Error("{0} failed: {1}", s.GetType().Name, e);
            }
        }
    }

    private void RunStarts()
    {
        // Repeats because a Start may enable further behaviours, which join _pendingStart while
        // the copied batch is running.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                // A behaviour disabled before its Start is dropped here, and EnableBehaviour
                // queues it again later. One queued twice by such toggling is started once, thanks
                // to Started.
                if (b.Started || !b.IsLive || b.IsDestroyed)
                {
                    continue;
                }

                // Set before the call, so a Start that throws is not retried and the behaviour
                // still gets its frame steps.
                b.Started = true;
                Invoke(b, static x => x.Start());
            }
        }
    }

    private void RunStep(BehaviourSteps step)
    {
        _iterating++;
        try
        {
            // The count is fixed up front: a behaviour disabled and enabled again during this loop
            // moves to the end of _live and must not run the same step twice.
            var count = _live.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _live[i];
                if (b is null || !b.Started || (b.Steps & step) == 0)
                {
                    continue;
                }

                switch (step)
                {
                    case BehaviourSteps.FixedUpdate:
                        Invoke(b, static x => x.FixedUpdate());
                        break;
                    case BehaviourSteps.Update:
                        Invoke(b, static x => x.Update());
                        break;
                    default:
                        Invoke(b, static x => x.LateUpdate());
                        break;
                }
            }
        }
        finally
        {
            _iterating--;
        }
    }

    private void RunRoutines()
    {
        if (Routines.Count == 0)
        {
            return;
        }

        var now = Time.TimeAsDouble;
        var frame = Time.FrameCount;
        // A copy, since a routine may add or remove others; those added now are first advanced by
        // this loop in the next frame.
        var snapshot = Routines.ToArray();
        foreach (var r in snapshot)
        {
            try
            {
                r.Advance(now, frame);
            }
            catch (Exception e)
            {
                r.Finish();
                Log.Error("{0} routine failed: {1}", r.Owner, e);
            }
        }

        Routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>An exception in one component's step is logged and the frame goes on.</summary>
    private static void Invoke<T>(T component, Action<T> step) where T : Component
    {
        try
        {
            step(component);
        }
        catch (Exception e)
        {
            Log.Error("{0} failed: {1}", component, e);
        }
    }

    private void CompactLive()
    {
        // Moving entries during a RunStep loop would make its index skip some, so compaction waits
        // until none is running.
        if (!_liveHasHoles || _iterating > 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _live.Count; read++)
        {
            var b = _live[read];
            if (b is null)
            {
                continue;
            }

            // Keeps the order while closing gaps: [A, null, B] becomes [A, B], and B's index
            // changes from 2 to 1. DisableBehaviour relies on _liveIndex to find the slot to
            // empty, so both must change together.
            _live[write] = b;
            _liveIndex[b] = write;
            write++;
        }

        _live.RemoveRange(write, _live.Count - write);
        _liveHasHoles = false;
    }

    // ---- destroying --------------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.PendingDestroy)
        {
            return;
        }

        obj.PendingDestroy = true;
        _destroyObjects.Add(obj);
    }

    internal void QueueDestroy(Component component)
    {
        if (component.PendingDestroy)
        {
            return;
        }

        component.PendingDestroy = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Removes an object and its children now, running their disable and destroy steps.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // The whole tree is disabled before any of it is destroyed, so each OnDisable still finds
        // the tree's objects undestroyed.
        DeactivateTree(obj, destroying: true);
        DestroyTree(obj);
        obj.Transform.DetachFromParentForDestroy();
        _roots.Remove(obj);
    }

    private void ProcessDestroys()
    {
        // Disable and destroy steps may queue more targets. Each round copies and clears a queue
        // before working on it, and the loop ends when both stay empty.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var components = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in components)
            {
                DestroyComponentNow(c);
            }

            var objects = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objects)
            {
                DestroyImmediate(o);
            }
        }

        if (_objectsHaveHoles)
        {
            // DestroyTree leaves dead entries in _objects, and one sweep here removes them all.
            _objects.RemoveAll(static o => o.IsDestroyed);
            _objectsHaveHoles = false;
        }
    }

    private bool _objectsHaveHoles;

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            DisableBehaviour(b);
        }

        // A component that never ran Awake gets no OnDestroy either.
        if (c.Awoken)
        {
            SafeDestroyStep(c);
        }

        c.MarkDestroyed();
        c.SceneObject.RemoveComponent(c);
    }

    private void DestroyTree(SceneObject obj)
    {
        // Children go before their parent's components, and unlike DeactivateTree this visits
        // inactive children too. The copies let callbacks change the lists during the walk.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyTree(child.SceneObject);
        }

        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c.Awoken)
            {
                SafeDestroyStep(c);
            }

            c.MarkDestroyed();
        }

        obj.MarkDestroyed();
        _objectsHaveHoles = true;
    }

    private static void SafeDestroyStep(Component c)
    {
        try
        {
            c.OnDestroy();
        }
        catch (Exception e)
        {
            Log.Error("{0} failed while being destroyed: {1}", c, e);
        }
    }
}

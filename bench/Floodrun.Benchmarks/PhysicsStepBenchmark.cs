using System.Numerics;
using BenchmarkDotNet.Attributes;
using Floodrun.Engine;
using Floodrun.Engine.Physics;

namespace Floodrun.Benchmarks;

/// <summary>
/// One fixed physics step of a course-sized world: 300 static boxes (floor tiles and walls), 40 trigger
/// volumes, 8 upright capsule characters moved by transform as the movement code does, 20 loose crates.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float Step = 0.02f;
    private EngineRuntime _runtime = null!;
    private PhysicsWorld _world = null!;
    private Transform[] _runners = null!;
    private float[] _speeds = null!;
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(seed: 7);
        _world = _runtime.AddSystem(new PhysicsWorld(PhysicsSettings.CreateDefault()));
        // a corridor 20 m wide and 120 m long: 240 floor tiles, 60 wall pieces
        for (var x = 0; x < 4; x++)
        {
            for (var z = 0; z < 60; z++)
            {
                Box(new Vector3(-7.5f + 5f * x, -0.5f, 2f * z), new Vector3(5f, 1f, 2f), false);
            }
        }

        for (var z = 0; z < 30; z++)
        {
            Box(new Vector3(-10.25f, 1.5f, 4f * z), new Vector3(0.5f, 3f, 4f), false);
            Box(new Vector3(10.25f, 1.5f, 4f * z), new Vector3(0.5f, 3f, 4f), false);
        }

        for (var i = 0; i < 40; i++)
        {
            Box(new Vector3(i % 2 == 0 ? -5f : 5f, 1f, 3f * i), new Vector3(6f, 2f, 2f), true);
        }

        for (var i = 0; i < 20; i++)
        {
            var crate = Box(new Vector3(-8f + 0.8f * i, 0.5f, 10f + 5f * i), Vector3.One, false);
            crate.SceneObject.AddComponent<Rigidbody>().mass = 5f;
        }

        _runners = new Transform[8];
        _speeds = new float[8];
        for (var i = 0; i < 8; i++)
        {
            var o = new SceneObject("Runner" + i);
            o.Transform.Position = new Vector3(-7f + 2f * i, 0.9f, 1f);
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            var rb = o.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            rb.mass = 60f;
            _runners[i] = o.Transform;
            _speeds[i] = 4f + 0.25f * i;
        }

        // settle, then run for a while so that crates have been met and some sleep
        for (var i = 0; i < 500; i++)
        {
            FixedStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>The characters' transform writes of one step, then the step itself.</summary>
    [Benchmark]
    public void FixedStep()
    {
        _steps++;
        for (var i = 0; i < _runners.Length; i++)
        {
            var t = _runners[i];
            // run up and down the corridor, weaving a little
            if (t.Position.Z > 110f)
            {
                _speeds[i] = -MathF.Abs(_speeds[i]);
            }
            else if (t.Position.Z < 2f)
            {
                _speeds[i] = MathF.Abs(_speeds[i]);
            }

            var sideways = MathF.Sin(_steps * 0.05f + i) * 2f;
            t.Position += new Vector3(sideways, 0f, _speeds[i]) * Step;
        }

        _world.Simulate(Step);
    }

    private static BoxCollider Box(Vector3 position, Vector3 size, bool trigger)
    {
        var o = new SceneObject(trigger ? "Zone" : "Box");
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }
}

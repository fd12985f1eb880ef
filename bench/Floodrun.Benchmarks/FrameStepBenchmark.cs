using BenchmarkDotNet.Attributes;
using Floodrun.Engine;

namespace Floodrun.Benchmarks;

/// <summary>One 60 Hz frame of a scene of objects that each carry an updating behaviour (target: under 0.2 ms at 2,000).</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private EngineRuntime _runtime = null!;

    [Params(2000)]
    public int Objects { get; set; }

    /// <summary>Whether every behaviour also writes its transform each frame.</summary>
    [Params(false, true)]
    public bool Moves { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleWhenNoSink = false;
        _runtime = new EngineRuntime(seed: 1);
        for (var i = 0; i < Objects; i++)
        {
            new SceneObject($"Spinner {i}").AddComponent<Spinner>().moves = Moves;
        }

        _runtime.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);
}

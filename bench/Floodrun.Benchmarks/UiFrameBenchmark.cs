/*
 * Times one UI frame under a moving touch. Setup builds the canvas once and puts a finger down,
 * and Frame then moves that finger and steps the runtime by a sixtieth of a second. The runtime,
 * device, finger id and frame counter are shared between them, so Setup has to run first, and
 * Cleanup disposes the runtime at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Floodrun.Engine;
using Floodrun.Engine.Input;
using Floodrun.Engine.UI;

namespace Floodrun.Benchmarks;

/// <summary>
/// One 60 Hz frame of a menu-sized UI: four screens of panels, labels and buttons plus a 16-row list, laid out
/// and hit-tested each frame while a finger drags across it (target: well under 0.5 ms at 400 elements).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private EngineRuntime _runtime = null!;
    private ScriptedInputDevice _device = null!;
    private int _finger;
    private int _frame;

    [Params(400)]
    public int Elements { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleWhenNoSink = false;
        _runtime = new EngineRuntime(seed: 1);
        _device = new ScriptedInputDevice { MousePresent = false };
        _runtime.GetOrAddSystem<InputSystem>().Device = _device;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Integer division: 400 elements give 100 per screen, and a remainder is dropped, so 402
        // also gives 100.
        var perScreen = Elements / 4;
        for (var s = 0; s < 4; s++)
        {
            var screen = new SceneObject($"Screen {s}", canvas.Transform);
            screen.AddComponent<RectTransform>().Stretch();
            screen.AddComponent<CanvasGroup>();
            var list = new SceneObject("List", screen.Transform);
            list.AddComponent<RectTransform>().SetFixed(new Vector2(1, 1), new Vector2(300, 600), new Vector2(-20, -20));
            list.AddComponent<VerticalLayoutGroup>().spacing = 4;
            for (var i = 0; i < perScreen; i++)
            {
                var parent = i < 16 ? list.Transform : screen.Transform;
                var item = new SceneObject($"Item {i}", parent);
                // Ten columns, 125 apart, in rows 36 apart: item 37 is column 7, row 3, at (875,
                // 108).
                item.AddComponent<RectTransform>().SetFixed(Vector2.Zero, new Vector2(120, 32), new Vector2(i % 10 * 125, i / 10 * 36));
                if (i % 3 == 0)
                {
                    item.AddComponent<Image>();
                    item.AddComponent<Button>();
                }
                else
                {
                    item.AddComponent<Text>().text = $"<color=#FF0000>Label</color> {i}";
                }
            }
        }

        _finger = _device.TouchDown(new Vector2(10, 10));
        // Two frames run here so that the touch-down and the first pass over the new objects stay
        // out of the timings.
        _runtime.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame()
    {
        _frame++;
        // The two axes wrap separately: frame 200 puts the finger at x = 1400 % 1280 = 120 and y =
        // 600.
        _device.TouchMove(_finger, new Vector2(_frame * 7 % 1280, _frame * 3 % 720));
        _runtime.Step(1f / 60f);
    }
}

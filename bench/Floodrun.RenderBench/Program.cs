using System.Diagnostics;
using System.Globalization;
using Floodrun.Desktop.Rendering;
using Floodrun.Engine;
using static Raylib_cs.Raylib;

// Draws the stand-in scene as fast as the machine allows and prints frame-time figures.
// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- [seconds] [shot.png] [close]
// "close" frames the first room's characters instead of the whole course; BENCH_MSAA=0 turns multisampling off.
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5.0;
var screenshot = args.Length > 1 ? args[1] : null;
const int Width = 1280, Height = 720;
const double WarmUpSeconds = 1.0;

SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
if (Environment.GetEnvironmentVariable("BENCH_MSAA") != "0")
{
    SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint);
}

InitWindow(Width, Height, "Floodrun render bench");
SetTargetFPS(0);

using var runtime = new EngineRuntime(seed: 1);
StandInScene.Build(runtime);
if (args.Length > 2 && args[2] == "close")
{
    // A low view of the first room's characters, for checking poses and shading.
    var view = runtime.Find("Stand-in/Overview")!.GetComponent<Floodrun.Engine.Cameras.VirtualCamera>()!;
    view.follow!.Position = new System.Numerics.Vector3(0f, 1f, 6f);
    view.followOffset = new System.Numerics.Vector3(0f, 2.5f, -9f);
}
var renderer = new SceneRenderer();
var frameMs = new List<double>();
var submitMs = new List<double>();
var stepMs = new List<double>();
var clock = Stopwatch.StartNew();
var last = clock.Elapsed.TotalSeconds;
var shotTaken = screenshot is null;
while (!WindowShouldClose())
{
    var now = clock.Elapsed.TotalSeconds;
    if (now > WarmUpSeconds)
    {
        frameMs.Add((now - last) * 1000.0);
    }

    last = now;
    if (now > WarmUpSeconds + seconds)
    {
        break;
    }

    // Fixed steps keep the picture the same from run to run.
    var t0 = clock.Elapsed.TotalMilliseconds;
    runtime.Step(1f / 60f);
    var t1 = clock.Elapsed.TotalMilliseconds;
    BeginDrawing();
    renderer.Draw(runtime, GetScreenWidth(), GetScreenHeight());
    if (now > WarmUpSeconds)
    {
        stepMs.Add(t1 - t0);
        submitMs.Add(clock.Elapsed.TotalMilliseconds - t1);
    }

    DrawFPS(10, 10);
    if (!shotTaken && now > WarmUpSeconds)
    {
        var image = LoadImageFromScreen();
        ExportImage(image, screenshot!);
        UnloadImage(image);
        shotTaken = true;
    }

    EndDrawing();
}

var drawCalls = renderer.DrawCalls;
var drawn = renderer.RenderersDrawn;
renderer.Dispose();
CloseWindow();
frameMs.Sort();
double Percentile(double p) => frameMs[(int)Math.Clamp(p * (frameMs.Count - 1), 0, frameMs.Count - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"stand-in {StandInScene.BoxCount} boxes, {StandInScene.CharacterCount} characters at {Width}x{Height}: " +
    $"{frameMs.Count / frameMs.Sum() * 1000.0:0.0} fps over {frameMs.Count} frames, " +
    $"p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms; " +
    $"engine step {stepMs.Average():0.00} ms, draw calls issued in {submitMs.Average():0.00} ms (mean); " +
    $"{drawn} renderers in {drawCalls} mesh draw calls"));

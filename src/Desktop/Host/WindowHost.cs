using System.Globalization;
using Floodrun.Desktop.Audio;
using Floodrun.Desktop.Cli;
using Floodrun.Desktop.Rendering;
using Floodrun.Desktop.UI;
using Floodrun.Engine;
using Floodrun.Engine.Input;
using Floodrun.Game.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Floodrun.Desktop.Host;

/// <summary>
/// The windowed client: one thread owns the window, GL and audio; each frame steps the engine by the
/// real frame time, draws the scene and then the UI, and pumps sound.
/// </summary>
internal sealed class WindowHost(LaunchSettings settings, ShutdownSignal shutdown)
{
    public const string Title = "Floodrun";

    public int Run()
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). "
                + "Use --headless, or run under a desktop session or xvfb-run.");
            return 1;
        }

        // Painting sprites and textures, reading the content and starting the room service touch no raylib:
        // they run on the pool while this thread opens the window and GL.
        var sprites = Task.Run(SpriteAtlas.Paint);
        var patterns = Task.Run(TexturePatterns.PaintAll);
        var setup = Task.Run(() => SessionSetup.Make(settings));
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        InitWindow(settings.Window.Width, settings.Window.Height, Title);
        // Escape belongs to the game (menus go back with it), not to closing the window
        SetExitKey(KeyboardKey.Null);
        // dragging the window smaller stops where --window would refuse
        SetWindowMinSize(WindowSize.MinimumSide, WindowSize.MinimumSide);
        SetTargetFPS(settings.TargetFps);
        if (settings.Fullscreen)
        {
            ToggleBorderlessWindowed();
        }

        var audio = RaylibAudioOutput.Open();
        UiSounds.RegisterAll(audio);
        var exitCode = 0;
        var buttons = RawButtonWatch.Open();
        try
        {
            using var session = ClientSession.Start(settings, setup.GetAwaiter().GetResult(), audio,
                new RaylibInputDevice(buttons));
            if (!session.HasGameScene)
            {
                StandInScene.Build(session.Runtime);
            }

            exitCode = Loop(session, patterns, sprites, audio as RaylibAudioOutput);
        }
        finally
        {
            buttons?.Dispose();
            audio.Dispose();
            CloseWindow();
        }

        return exitCode;
    }

    private int Loop(ClientSession session, Task<IReadOnlyDictionary<string, byte[]>> patterns, Task<PaintedSprite[]> sprites,
        RaylibAudioOutput? audio)
    {
        SceneRenderer? scene = null;
        UiRenderer? ui = null;
        try
        {
            return Loop(session, audio, () =>
            {
                // made after the game's first step: compiling their shaders is then part of the first frame, which the
                // game counts, rather than a wait before it
                scene ??= new SceneRenderer(patterns.GetAwaiter().GetResult());
                ui ??= new UiRenderer(sprites.GetAwaiter().GetResult());
                return (scene, ui);
            });
        }
        finally
        {
            ui?.Dispose();
            scene?.Dispose();
        }
    }

    private int Loop(ClientSession session, RaylibAudioOutput? audio, Func<(SceneRenderer Scene, UiRenderer Ui)> renderers)
    {
        var runtime = session.Runtime;
        var lifecycle = new AppLifecycle(session.Platform);
        var clock = new FrameClock();
        var stats = new FrameStats();
        // about nine minutes at 60 fps: a whole match
        var matchFrames = new FrameStats(capacity: 1 << 15);
        var showStats = false;
        var exitCode = 0;
        using var results = new ResultsReport();
        while (!WindowShouldClose() && !shutdown.IsRequested)
        {
            var (gap, step) = clock.Tick();
            if (runtime.Time.FrameCount > 0)
            {
                stats.Add(gap);
                if (UiManager.Instance?.IsMenuOpen(MenuIds.KGame) == true)
                {
                    matchFrames.Add(gap);
                }
            }

            lifecycle.Observe(IsWindowMinimized(), gap);
            runtime.Step(step);
            // the engine's keys, which keep a tap shorter than a frame, as of the frame just stepped
            var keys = runtime.GetOrAddSystem<InputSystem>();
            if (keys.GetKeyDown(Key.F11) || (keys.GetKeyDown(Key.Enter) && keys.GetKey(Key.LeftAlt)))
            {
                ToggleBorderlessWindowed();
            }

            if (settings.DebugKeys)
            {
                showStats ^= keys.GetKeyDown(Key.F3);
                if (keys.GetKeyDown(Key.F5))
                {
                    lifecycle.ToggleSentAway();
                }
            }

            audio?.Pump();
            var (scene, ui) = renderers();

            var width = GetScreenWidth();
            var height = GetScreenHeight();
            BeginDrawing();
            var camera = scene.Draw(runtime, width, height);
            ui.DrawWorldSpace(runtime, camera);
            ui.DrawScreen(runtime, width, height);
            if (showStats)
            {
                DrawStats(stats, width);
            }

            // a window watching a match unattended ends, like a bot, once its results have settled (their fade is
            // over by then, for the saved frame)
            var resultsShown = settings.UntilResults && results.Settled(runtime.Time.UnscaledTime);
            var done = resultsShown || (settings.ExitAfter is { } end && runtime.Time.UnscaledTime >= end - 1e-6);
            if (settings.DebugKeys && keys.GetKeyDown(Key.F12))
            {
                ScreenCapture.Save(string.Create(CultureInfo.InvariantCulture, $"floodrun-{runtime.Time.FrameCount}.png"));
            }

            if (done && settings.ScreenshotPath is { } path && !ScreenCapture.Save(path))
            {
                exitCode = 1;
            }

            EndDrawing();
            if (runtime.Time.FrameCount == 1)
            {
                Log.Info("First frame shown {0:0.000} s after the process started", SecondsSinceProcessStart());
            }

            if (resultsShown)
            {
                ResultsReport.Print();
            }

            if (done)
            {
                break;
            }
        }

        Log.Info("Window closed after {0}", stats.Summary());
        if (settings.FpsReport)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames while a match was shown at {GetScreenWidth()}x{GetScreenHeight()}: {matchFrames.Figures()}"));
        }

        return exitCode;
    }

    private static void DrawStats(FrameStats stats, int width)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{stats.RecentFps:0} fps  p50 {stats.RecentMilliseconds(0.5):0.0} ms  p99 {stats.RecentMilliseconds(0.99):0.0} ms");
        var w = MeasureText(text, 20);
        DrawRectangle(width - w - 24, 8, w + 16, 30, new Color(0, 0, 0, 150));
        DrawText(text, width - w - 16, 13, 20, Color.White);
    }

    private static double SecondsSinceProcessStart()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

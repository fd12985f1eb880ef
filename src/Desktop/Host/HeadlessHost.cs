using Floodrun.Desktop.Audio;
using Floodrun.Desktop.Cli;
using Floodrun.Engine;
using Floodrun.Engine.Audio;

namespace Floodrun.Desktop.Host;

/// <summary>
/// The client without a window, GPU or sound device. It steps the engine in fixed 1/60 s frames paced
/// to real time with a sleep, so a headless client (a bot) meets the room service's timing exactly
/// as a player's would; when the process falls more than a quarter second behind it skips ahead
/// rather than rushing frames.
/// </summary>
internal sealed class HeadlessHost(LaunchSettings settings, ShutdownSignal shutdown)
{
    public const float FrameSeconds = 1f / 60f;

    public int Run()
    {
        using var audio = new SilentAudioOutput();
        // the effects exist by name, as with a sound device, so the game behaves the same
        UiSounds.RegisterAll(audio);
        using var session = ClientSession.Start(settings, audio, input: null);
        var runtime = session.Runtime;
        var lifecycle = new AppLifecycle(session.Platform);
        var clock = new FrameClock();
        var due = clock.Elapsed;
        using var results = new ResultsReport();
        while (!shutdown.IsRequested)
        {
            var (gap, _) = clock.Tick();
            lifecycle.Observe(minimized: false, gap);
            runtime.Step(FrameSeconds);
            if (settings.ExitAfter is { } end && runtime.Time.UnscaledTime >= end - 1e-6)
            {
                break;
            }

            if (settings.UntilResults && results.Settled(runtime.Time.UnscaledTime))
            {
                ResultsReport.Print();
                break;
            }

            due += FrameSeconds;
            var wait = due - clock.Elapsed;
            if (wait < -FrameClock.MaxStepSeconds)
            {
                due = clock.Elapsed;
            }
            else if (wait > 0)
            {
                shutdown.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            }
        }

        Log.Info("Headless client stopped after {0:0.0} s of game time", runtime.Time.UnscaledTime);
        return 0;
    }
}

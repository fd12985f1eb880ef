/*
 * Feeds AppLifecycle made-up frames and checks which background events come out, and in what
 * order. The constructor subscribes to the PlatformServices of a fresh runtime and writes each
 * focus or pause change into one list, so the order between the two kinds is checked too.
 */
using Floodrun.Desktop.Host;
using Floodrun.Engine;
using Floodrun.Engine.Platform;

namespace Floodrun.Desktop.Tests;

public sealed class AppLifecycleTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly EngineRuntime _runtime = new();
    private readonly List<string> _events = [];
    private readonly AppLifecycle _lifecycle;

    public AppLifecycleTests()
    {
        var platform = _runtime.GetOrAddSystem<PlatformServices>();
        // Both handlers are attached before the lifecycle is built, so an event raised during its
        // construction would be recorded as well.
        platform.FocusChanged += focus => _events.Add(focus ? "focus gained" : "focus lost");
        platform.PauseChanged += paused => _events.Add(paused ? "paused" : "pause ended");
        _lifecycle = new AppLifecycle(platform);
    }

    public void Dispose() => _runtime.Dispose();

    // each frame: whether the window is minimised, and the gap before it in seconds
    public static TheoryData<(bool Minimized, double Gap)[], string[]> Sequences => new()
    {
        { [(false, Frame), (false, Frame)], [] },
        { [(false, Frame), (true, Frame), (true, Frame)], ["focus lost", "paused"] },
        { [(true, Frame), (false, Frame)], ["focus lost", "paused", "pause ended", "focus gained"] },
        { [(false, Frame), (false, 30.0), (false, Frame)], ["focus lost", "paused", "pause ended", "focus gained"] },
        { [(false, AppLifecycle.SuspendGapSeconds - 0.01)], [] },
        // asleep while minimised: the app was already away, nothing more to say
        { [(true, Frame), (true, 60.0)], ["focus lost", "paused"] },
        { [(false, 30.0), (true, Frame)], ["focus lost", "paused", "pause ended", "focus gained", "focus lost", "paused"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Minimising_and_sleeping_map_to_background_events((bool Minimized, double Gap)[] frames, string[] expected)
    {
        // In the last row the 30 s gap gives a complete absence of four events, and the minimised
        // frame after it opens a second one, making six.
        foreach (var (minimized, gap) in frames)
        {
            _lifecycle.Observe(minimized, gap);
        }

        Assert.Equal(expected, _events);
    }

    [Fact]
    public void The_debug_key_sends_the_app_away_and_back_and_minimising_meanwhile_adds_nothing()
    {
        _lifecycle.ToggleSentAway();
        _lifecycle.Observe(minimized: true, Frame);
        _lifecycle.Observe(minimized: false, Frame);
        // The restored frame just above must not end an absence that the key began; only the
        // second toggle may, so the list holds four events rather than eight.
        Assert.True(_lifecycle.InBackground);
        Assert.False(App.HasFocus);
        _lifecycle.ToggleSentAway();

        Assert.Equal(["focus lost", "paused", "pause ended", "focus gained"], _events);
        Assert.False(_lifecycle.InBackground);
        Assert.True(App.HasFocus);
    }
}

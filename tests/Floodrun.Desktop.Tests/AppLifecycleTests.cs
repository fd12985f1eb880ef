using Floodrun.Desktop.Host;

namespace Floodrun.Desktop.Tests;

public class AppLifecycleTests
{
    private const double Frame = 1.0 / 60;

    // frames are written "m" (minimised) or "-" (shown), each with the gap before it in seconds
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
        var sink = new RecordingSink();
        var lifecycle = new AppLifecycle(sink);

        foreach (var (minimized, gap) in frames)
            lifecycle.Observe(minimized, gap);

        Assert.Equal(expected, sink.Events);
    }

    [Fact]
    public void The_debug_key_sends_the_app_away_and_back_and_minimising_meanwhile_adds_nothing()
    {
        var sink = new RecordingSink();
        var lifecycle = new AppLifecycle(sink);

        lifecycle.ToggleSentAway();
        lifecycle.Observe(minimized: true, Frame);
        lifecycle.Observe(minimized: false, Frame);
        Assert.True(lifecycle.InBackground);
        lifecycle.ToggleSentAway();

        Assert.Equal(["focus lost", "paused", "pause ended", "focus gained"], sink.Events);
        Assert.False(lifecycle.InBackground);
    }

    private sealed class RecordingSink : IAppEventSink
    {
        public List<string> Events { get; } = [];
        public void FocusChanged(bool hasFocus) => Events.Add(hasFocus ? "focus gained" : "focus lost");
        public void PauseChanged(bool paused) => Events.Add(paused ? "paused" : "pause ended");
    }
}

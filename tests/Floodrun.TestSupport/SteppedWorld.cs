using System.Runtime.CompilerServices;
using Xunit;

namespace Floodrun.TestSupport;

/// <summary>
/// A test world that moves only when the test steps it, one frame of world time at a time. Tests read as named
/// steps ("press Play", "expect the lobby"); a wait that runs out fails with the step it was in, the condition that
/// did not come true and what the world looked like then.
/// </summary>
public abstract class SteppedWorld
{
    private readonly List<string> _inner = [];
    private string _step = "";

    protected SteppedWorld(double frameSeconds) => FrameSeconds = frameSeconds;

    /// <summary>World time one <see cref="Frame"/> moves, in seconds.</summary>
    public double FrameSeconds { get; }

    /// <summary>The step the test is in, with the helper steps inside it ("join a room / connect Ann").</summary>
    public string CurrentStep => string.Join(" / ", new[] { _step }.Concat(_inner).Where(s => s.Length > 0));

    /// <summary>Names what the test does next; it holds until the next call.</summary>
    public void Step(string name) => _step = name;

    /// <summary>Runs <paramref name="body"/> as a step inside the current one.</summary>
    public void Step(string name, Action body) => Step(name, () =>
    {
        body();
        return true;
    });

    /// <summary>Runs <paramref name="body"/> as a step inside the current one and returns what it made.</summary>
    public T Step<T>(string name, Func<T> body)
    {
        _inner.Add(name);
        try
        {
            return body();
        }
        finally
        {
            _inner.RemoveAt(_inner.Count - 1);
        }
    }

    public void Frame() => Advance(FrameSeconds);

    /// <summary><paramref name="count"/> frames, each <paramref name="seconds"/> long (the world's frame if not
    /// given).</summary>
    public void Frames(int count, double? seconds = null)
    {
        for (var i = 0; i < count; i++)
        {
            Advance(seconds ?? FrameSeconds);
        }
    }

    /// <summary>Frames until at least <paramref name="seconds"/> of world time have passed.</summary>
    public void Seconds(double seconds) =>
        Frames((int)Math.Ceiling(seconds / FrameSeconds - 1e-3));

    /// <summary>
    /// Frames until <paramref name="done"/> holds (checked before each frame, so it may hold at once); fails after
    /// <paramref name="within"/> seconds of world time, naming the step and the condition.
    /// </summary>
    public void Until(
        Func<bool> done, double within = 10, [CallerArgumentExpression(nameof(done))] string condition = "")
    {
        var frames = (int)Math.Ceiling(within / FrameSeconds - 1e-3);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return;
            }

            Frame();
        }

        if (done())
        {
            return;
        }

        var where = CurrentStep.Length > 0 ? $"step '{CurrentStep}'" : "a step with no name";
        var world = Describe();
        Assert.Fail($"{where} did not settle: '{condition}' still false after {within:0.###} s ({frames} frames)"
            + (world.Length > 0 ? "\nworld: " + world : ""));
    }

    /// <summary>Moves the world by one frame of <paramref name="seconds"/>.</summary>
    protected abstract void Advance(double seconds);

    /// <summary>A line on the world's state for a failed wait ("menu Main, client InRoom").</summary>
    protected virtual string Describe() => "";
}

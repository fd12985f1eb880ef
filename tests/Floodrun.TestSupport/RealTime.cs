using System.Diagnostics;
using System.Runtime.CompilerServices;
using Xunit;

namespace Floodrun.TestSupport;

/// <summary>Waits on a real device or process, which moves by itself: bounded by the wall clock.</summary>
public static class RealTime
{
    /// <summary>
    /// Runs <paramref name="poll"/> until <paramref name="done"/> holds; fails after <paramref name="within"/>,
    /// naming <paramref name="step"/> and the condition.
    /// </summary>
    public static void Until(
        string step,
        Func<bool> done,
        TimeSpan within,
        Action poll,
        [CallerArgumentExpression(nameof(done))] string condition = "")
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > within)
            {
                Assert.Fail(
                    $"step '{step}' did not settle: '{condition}' still false after {within.TotalSeconds:0.#} s");
            }

            poll();
        }
    }
}

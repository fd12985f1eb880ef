/*
 * Drives the results report through a simulated clock in tenths of a second and records the first
 * moment it calls itself settled.
 */
using Floodrun.Desktop.Host;

namespace Floodrun.Desktop.Tests;

public sealed class ResultsReportTests
{
    private const int KNever = -1;

    // in tenths of a second: when the results screen opens, when scores change, the first frame the report may print
    public static TheoryData<int, int[], int> Timelines => new()
    {
        { 10, [], 30 },
        { 10, [5], 30 },
        { 10, [25], 35 },
        { 10, [25, 34], 44 },
        { 10, [.. Enumerable.Range(2, 24).Select(i => i * 5)], 110 },
        { KNever, [5], KNever },
    };

    /// <summary>
    /// With the screen open at 10, quiet scores settle at 30, a change at 25 moves that to 25 + 10
    /// = 35, and one at 34 to 44. Changes every 5 up to 125 never leave a quiet second, so the
    /// bound ends the wait at 110.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void The_report_waits_for_an_open_screen_and_quiet_scores_but_never_longer_than_its_bound(
        int opensAt, int[] changesAt, int expected)
    {
        var open = false;
        using var report = new ResultsReport(() => open);
        int? settledAt = null;
        for (var tenth = 0; tenth <= 150 && settledAt is null; tenth++)
        {
            open |= opensAt != KNever && tenth >= opensAt;
            if (changesAt.Contains(tenth))
            {
                report.ScoreChanged();
            }

            if (report.Settled(tenth / 10.0))
            {
                settledAt = tenth;
            }
        }

        Assert.Equal(expected == KNever ? null : expected, settledAt);
    }
}

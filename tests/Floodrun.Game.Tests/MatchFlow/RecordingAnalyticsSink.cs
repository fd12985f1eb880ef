/*
 * Collects analytics reports in memory in the order sent, so tests can check them by index.
 */
using Floodrun.Engine.Analytics;

namespace Floodrun.Game.Tests.MatchFlow;

/// <summary>Keeps every report the match makes.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    public List<AnalyticsEvent> Reports { get; } = [];

    public void Send(AnalyticsEvent report) => Reports.Add(report);

    public void Dispose()
    {
    }
}

namespace Floodrun.Engine.Analytics;

/// <summary>
/// Where reports go. <see cref="Send"/> is called on the main thread inside the frame and must return at once:
/// a sink that writes or posts slowly queues and works in the background.
/// </summary>
public interface IAnalyticsSink : IDisposable
{
    void Send(AnalyticsEvent report);
}

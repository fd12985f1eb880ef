namespace Floodrun.Engine.Analytics;

/// <summary>
/// The analytics service of the runtime: game started, game finished with a score, and custom events with
/// properties, handed to every sink the host added. Without a sink, reports go nowhere.
/// </summary>
public sealed class AnalyticsService : EngineSystem
{
    public const string KGameStarted = "game_started";
    public const string KGameFinished = "game_finished";

    private readonly List<IAnalyticsSink> _sinks = [];

    public IReadOnlyList<IAnalyticsSink> Sinks => _sinks;

    public void AddSink(IAnalyticsSink sink) => _sinks.Add(sink);

    /// <summary>A match started; <paramref name="levelName"/> may be left out.</summary>
    public void GameStarted(string? levelName = null) =>
        Send(KGameStarted, levelName is null ? [] : new Dictionary<string, object?> { ["level"] = levelName });

    /// <summary>A match ended with this player's <paramref name="score"/>.</summary>
    public void GameFinished(float score) => Send(KGameFinished, new Dictionary<string, object?> { ["score"] = score });

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> properties) => Send(name, properties);

    private void Send(string name, IReadOnlyDictionary<string, object?> properties)
    {
        var report = new AnalyticsEvent(name, properties, Runtime.Time.UnscaledTime);
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Send(report);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Warning("Analytics - '{0}' not recorded by {1}: {2}", name, sink.GetType().Name, e.Message);
            }
        }
    }

    protected internal override void OnDisposed()
    {
        foreach (var sink in _sinks)
        {
            sink.Dispose();
        }

        _sinks.Clear();
    }
}

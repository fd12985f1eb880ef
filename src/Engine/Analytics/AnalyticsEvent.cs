namespace Floodrun.Engine.Analytics;

/// <summary>One report: a name, its properties, and the game time (unscaled seconds) it was made at.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object?> Properties, double GameTime);

/*
 * Turns one report into a JSON object, either as a string of its own through Format or into a
 * writer the caller has open through Write, so both sinks give reports the same shape.
 */
using System.Text.Json;
using Floodrun.Engine.Analytics;

namespace Floodrun.Desktop.Analytics;

/// <summary>One report as the JSON object the file sink writes and the HTTP sink posts.</summary>
internal static class AnalyticsLine
{
    public static string Format(AnalyticsEvent report, DateTimeOffset at)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            Write(json, report, at);
        }

        // The writer must be disposed before this, as that flushes its buffer into the stream.
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void Write(Utf8JsonWriter json, AnalyticsEvent report, DateTimeOffset at)
    {
        json.WriteStartObject();
        json.WriteString("time", at);
        json.WriteString("event", report.Name);
        // Three decimals are kept: 12.34567 is written as 12.346.
        json.WriteNumber("gameTime", Math.Round(report.GameTime, 3));
        json.WriteStartObject("properties");
        foreach (var (key, value) in report.Properties)
        {
            json.WritePropertyName(key);
            JsonSerializer.Serialize(json, value);
        }

        json.WriteEndObject();
        json.WriteEndObject();
    }
}

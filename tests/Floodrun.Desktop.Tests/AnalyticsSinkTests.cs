/*
 * Checks the analytics sinks against local targets: a file in a temporary folder and an HTTP
 * handler that runs in memory. The test framework builds a new instance for each test, so each
 * gets its own folder and Dispose removes it.
 */
using System.Net;
using System.Text.Json;
using Floodrun.Desktop.Analytics;
using Floodrun.Engine.Analytics;

namespace Floodrun.Desktop.Tests;

public sealed class AnalyticsSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("floodrun-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static AnalyticsEvent Report(string name, double at) =>
        new(name, new Dictionary<string, object?> { ["Player Count"] = (byte)4 }, at);

    [Fact]
    public void Each_report_becomes_one_json_line_in_the_file()
    {
        // The "floodrun" folder does not exist yet, so the sink has to create it.
        var path = Path.Combine(_folder, "floodrun", "analytics.jsonl");
        // The block disposes the sink before the file is read below.
        using (var sink = new JsonLinesAnalyticsSink(path))
        {
            sink.Send(Report("Randoms Match Started", 1.5));
            sink.Send(Report(AnalyticsService.KGameFinished, 40));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Randoms Match Started", first.RootElement.GetProperty("event").GetString());
        Assert.Equal(4, first.RootElement.GetProperty("properties").GetProperty("Player Count").GetInt32());
        Assert.Equal(1.5, first.RootElement.GetProperty("gameTime").GetDouble());
    }

    [Fact]
    public void A_batch_is_posted_again_after_a_failure_without_the_sender_waiting()
    {
        var handler = new FlakyEndpoint(failures: 1);
        using var sink = new HttpAnalyticsSink(new Uri("http://127.0.0.1:9/reports"), handler);
        // Sends exactly one full batch, which is why Posted is awaited at 1.
        for (var i = 0; i < HttpAnalyticsSink.KBatchSize; i++)
        {
            sink.Send(Report("custom", i));
        }

        // Posting runs apart from the sending loop, so the test has to poll for the result.
        Assert.True(SpinWait.SpinUntil(() => sink.Posted == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(2, handler.Calls);
        using var batch = JsonDocument.Parse(handler.LastBody);
        Assert.Equal(HttpAnalyticsSink.KBatchSize, batch.RootElement.GetArrayLength());
    }

    private sealed class FlakyEndpoint(int failures) : HttpMessageHandler
    {
        public int Calls { get; private set; }
        public string LastBody { get; private set; } = "";

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Counted before the comparison: with failures 1, call 1 gets 503 (1 <= 1) and call 2
            // gets 200.
            Calls++;
            LastBody = await request.Content!.ReadAsStringAsync(cancel);
            return new HttpResponseMessage(Calls <= failures ? HttpStatusCode.ServiceUnavailable : HttpStatusCode.OK);
        }
    }
}

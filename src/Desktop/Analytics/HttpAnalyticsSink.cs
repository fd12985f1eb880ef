/*
 * Carries analytics reports to an HTTP endpoint without making the caller wait. Send stamps a
 * report and puts it in a bounded queue; the one task started by the constructor, PostAsync,
 * gathers batches from it and hands each to PostWithRetryAsync, which must finish before the next
 * batch is gathered. Dispose closes the queue, gives the task a short time to empty it and then
 * cancels. Nothing is saved, so reports that cannot be posted are lost.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Floodrun.Engine;
using Floodrun.Engine.Analytics;

namespace Floodrun.Desktop.Analytics;

/// <summary>
/// Posts reports to an HTTP endpoint in batches (a JSON array) from a background task: a batch goes when it holds
/// <see cref="KBatchSize"/> reports or <see cref="KBatchSeconds"/> after its first; a failed post is retried with a
/// growing pause, and reports beyond <see cref="KMaxQueued"/> waiting push out the oldest. The frame only queues.
/// </summary>
internal sealed class HttpAnalyticsSink : IAnalyticsSink
{
    public const int KBatchSize = 20;
    public const double KBatchSeconds = 5;
    public const int KMaxQueued = 1000;
    public const int KAttempts = 5;

    /// <summary>
    /// SingleReader is a promise to the channel that one consumer reads at a time; PostAsync is the
    /// only one.
    /// </summary>
    private readonly Channel<(AnalyticsEvent Report, DateTimeOffset At)> _queue =
        Channel.CreateBounded<(AnalyticsEvent, DateTimeOffset)>(
            new BoundedChannelOptions(KMaxQueued) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    private readonly HttpClient _http;
    private readonly Uri _endpoint;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _poster;

    public HttpAnalyticsSink(Uri endpoint, HttpMessageHandler? handler = null)
    {
        _endpoint = endpoint;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        // A post that runs past this surfaces as TaskCanceledException, which PostWithRetryAsync
        // treats as a failed try.
        _http.Timeout = TimeSpan.FromSeconds(10);
        // Started last because the task uses the fields set above.
        _poster = Task.Run(PostAsync);
    }

    /// <summary>Batches posted so far (for checks).</summary>
    public int Posted { get; private set; }

    /// <summary>
    /// The time is taken here and not at posting, so waiting and retries do not shift it. After
    /// Dispose, TryWrite returns false and the report is dropped.
    /// </summary>
    public void Send(AnalyticsEvent report) => _queue.Writer.TryWrite((report, DateTimeOffset.UtcNow));

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        // what is queued gets one short chance on the way out
        if (!_poster.Wait(TimeSpan.FromSeconds(2)))
        {
            _stop.Cancel();
        }

        _http.Dispose();
        _stop.Dispose();
    }

    private async Task PostAsync()
    {
        var batch = new List<(AnalyticsEvent, DateTimeOffset)>();
        var reader = _queue.Reader;
        // Gives false once the queue is completed and empty, which ends the task.
        while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
        {
            // Either the time limit or _stop cancels this token; the catch below takes only the
            // first, and a stop leaves the method.
            using var window = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            window.CancelAfter(TimeSpan.FromSeconds(KBatchSeconds));
            try
            {
                while (batch.Count < KBatchSize && await reader.WaitToReadAsync(window.Token).ConfigureAwait(false))
                {
                    while (batch.Count < KBatchSize && reader.TryRead(out var item))
                    {
                        batch.Add(item);
                    }
                }
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                // the batch's time is up
            }

            if (batch.Count > 0)
            {
                await PostWithRetryAsync(batch).ConfigureAwait(false);
                batch.Clear();
            }
        }
    }

    /// <summary>
    /// Makes up to five tries, with pauses of 1, 2, 4 and 8 seconds between them. A post that timed
    /// out may still have arrived, so the endpoint can get the same batch twice.
    /// </summary>
    private async Task PostWithRetryAsync(List<(AnalyticsEvent Report, DateTimeOffset At)> batch)
    {
        var body = Serialize(batch);
        var pause = TimeSpan.FromSeconds(1);
        for (var attempt = 1; attempt <= KAttempts && !_stop.IsCancellationRequested; attempt++)
        {
            try
            {
                using var content = new StringContent(body, Encoding.UTF8);
                // Replaces the text/plain type that StringContent sets by itself.
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await _http.PostAsync(_endpoint, content, _stop.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    Posted++;
                    return;
                }

                // Any status outside 200 to 299 comes here and is retried, client errors included.
                Log.Info("Analytics - {0} answered {1}; retrying", _endpoint, (int)response.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !_stop.IsCancellationRequested)
            {
                Log.Info("Analytics - posting to {0} failed ({1}); retrying", _endpoint, e.Message);
            }

            await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
            pause *= 2;
        }

        Log.Warning("Analytics - {0} reports dropped: {1} did not take them after {2} tries", batch.Count, _endpoint, KAttempts);
    }

    private static string Serialize(List<(AnalyticsEvent Report, DateTimeOffset At)> batch)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartArray();
            foreach (var (report, at) in batch)
            {
                AnalyticsLine.Write(json, report, at);
            }

            json.WriteEndArray();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

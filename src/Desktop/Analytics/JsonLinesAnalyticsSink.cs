using System.Threading.Channels;
using Floodrun.Engine;
using Floodrun.Engine.Analytics;

namespace Floodrun.Desktop.Analytics;

/// <summary>
/// Appends each report as one JSON line to a file in the user's data folder. A background task writes, so a slow
/// disk never holds up a frame; a file that cannot be written is reported once and the game goes on.
/// </summary>
internal sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(
        new BoundedChannelOptions(1024) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    private readonly Task _writer;

    public JsonLinesAnalyticsSink(string path)
    {
        Path = path;
        _writer = Task.Run(WriteAsync);
    }

    /// <summary>"analytics.jsonl" under $XDG_DATA_HOME/floodrun (or the platform's local data folder).</summary>
    public static string DefaultPath
    {
        get
        {
            var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data))
            {
                data = Environment.GetFolderPath(
                    Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            }

            return System.IO.Path.Combine(data, "floodrun", "analytics.jsonl");
        }
    }

    public string Path { get; }

    public void Send(AnalyticsEvent report) => _lines.Writer.TryWrite(AnalyticsLine.Format(report, DateTimeOffset.UtcNow));

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        // the last lines are written on the way out, within a second
        _writer.Wait(TimeSpan.FromSeconds(1));
    }

    private async Task WriteAsync()
    {
        var reported = false;
        await foreach (var line in _lines.Reader.ReadAllAsync())
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                await File.AppendAllTextAsync(Path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!reported)
                {
                    Log.Warning("Analytics - {0} cannot be written, reports are not kept: {1}", Path, e.Message);
                    reported = true;
                }
            }
        }
    }
}

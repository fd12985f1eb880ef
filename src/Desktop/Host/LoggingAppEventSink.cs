using Floodrun.Engine;

namespace Floodrun.Desktop.Host;

/// <summary>Notes the app's background events in the log.</summary>
internal sealed class LoggingAppEventSink : IAppEventSink
{
    public void FocusChanged(bool hasFocus) => Log.Info(hasFocus ? "App focus gained" : "App focus lost");

    public void PauseChanged(bool paused) => Log.Info(paused ? "App paused" : "App pause ended");
}

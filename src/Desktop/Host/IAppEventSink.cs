namespace Floodrun.Desktop.Host;

/// <summary>Receives the app's background events as a phone would raise them.</summary>
internal interface IAppEventSink
{
    void FocusChanged(bool hasFocus);
    void PauseChanged(bool paused);
}

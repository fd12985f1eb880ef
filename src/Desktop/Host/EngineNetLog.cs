using Floodrun.Engine;
using Floodrun.Net;

namespace Floodrun.Desktop.Host;

/// <summary>The embedded room server's lines, in the client's log.</summary>
internal sealed class EngineNetLog : INetLog
{
    public void Info(string message) => Log.Info("Room service: {0}", message);
    public void Warning(string message) => Log.Warning("Room service: {0}", message);
    public void Error(string message) => Log.Error("Room service: {0}", message);
}

using Floodrun.Engine;
using Floodrun.Net;

namespace Floodrun.Desktop.Host;

/// <summary>The embedded room server's lines in the client's log, marked so they read apart from the client's own.</summary>
internal sealed class EmbeddedServerLog : INetLog
{
    public void Info(string message) => Log.Info("Room service: {0}", message);
    public void Warning(string message) => Log.Warning("Room service: {0}", message);
    public void Error(string message) => Log.Error("Room service: {0}", message);
}

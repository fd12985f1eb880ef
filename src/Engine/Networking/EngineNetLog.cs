using Floodrun.Net;

namespace Floodrun.Engine.Networking;

/// <summary>Sends the room service client's log lines to the engine log.</summary>
public sealed class EngineNetLog : INetLog
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static readonly EngineNetLog Instance = new();

    public void Info(string message) => Log.Info("{0}", message);

    public void Warning(string message) => Log.Warning("{0}", message);

    public void Error(string message) => Log.Error("{0}", message);
}

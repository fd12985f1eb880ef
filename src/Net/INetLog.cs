namespace Floodrun.Net;

/// <summary>
/// Where the room service writes its log lines. Implementations must be safe to call from the server's
/// loop thread; the client calls it only from the thread that runs <c>Service()</c>.
/// </summary>
public interface INetLog
{
    /// <summary>Routine events: a peer connected, a room was created.</summary>
    void Info(string message);

    /// <summary>Something was refused or dropped and service goes on: a malformed packet, a throttled peer.</summary>
    void Warning(string message);

    /// <summary>A fault in the service itself; service still goes on where it can.</summary>
    void Error(string message);
}

namespace Floodrun.Net.Client;

/// <summary>
/// Looks for the room service that holds an open private room with a given code, beyond the one this client plays
/// on (on the local network). Driven by polling from the caller's thread; one search at a time.
/// </summary>
public interface IRoomFinder : IDisposable
{
    /// <summary>Starts a search for <paramref name="code"/>, ending any search still running.</summary>
    void Begin(string code, string appId, string appVersion);

    /// <summary>How the search stands; <paramref name="address"/> is "HOST:PORT" once found.</summary>
    RoomSearchState Poll(out string address);

    /// <summary>Ends a running search without a result.</summary>
    void Cancel();
}

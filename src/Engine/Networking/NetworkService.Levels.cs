namespace Floodrun.Engine.Networking;

public sealed partial class NetworkService
{
    private string? _loadingLevel;
    private long _loadRequestFrame;
    private bool _joinedJustNow;

    /// <summary>
    /// The scenes a room may load here by level sync; any other name the master client sends is dropped with a
    /// warning, so a room cannot pull this client into a scene that is not a level. Null allows every scene.
    /// </summary>
    public IReadOnlySet<string>? SyncedLevels { get; set; }

    /// <summary>
    /// Loads <paramref name="level"/> here (at the end of the frame) and, on the master client with
    /// <see cref="AutomaticallySyncScene"/> on, on every client of the room. Incoming messages wait until the scene
    /// has loaded, so calls and spawns meant for its objects are not lost.
    /// </summary>
    public void LoadLevel(string level)
    {
        if (AutomaticallySyncScene && InRoom && Client.IsMasterClient && !Client.LoadLevel(level))
        {
            Log.Error("Network - level '{0}' not loaded: level names are plain content names", level);
            return;
        }

        BeginLevelLoad(level);
    }

    private void OnLevelLoadRequested(string level)
    {
        var onJoining = _joinedJustNow;
        _joinedJustNow = false;
        if (!AutomaticallySyncScene)
        {
            return;
        }

        if (SyncedLevels is { } levels && !levels.Contains(level))
        {
            Log.Warning("Network - the room asked for scene '{0}', which is not a level; staying here", level);
            return;
        }

        // On joining, the room's level is loaded only when this client is not showing it already.
        if (onJoining && level == Runtime.ActiveSceneName)
        {
            return;
        }

        Log.Info("Network - loading level '{0}' for the room", level);
        BeginLevelLoad(level);
    }

    private void BeginLevelLoad(string level)
    {
        _loadingLevel = level;
        _loadRequestFrame = Runtime.Time.FrameCount;
        Client.IsMessageQueueRunning = false;
        Runtime.LoadScene(level);
    }

    private void EndLevelPause(string sceneName)
    {
        if (_loadingLevel != sceneName)
        {
            return;
        }

        _loadingLevel = null;
        Client.IsMessageQueueRunning = true;
    }

    /// <summary>A level that failed to load must not keep the messages waiting: a frame after its load was due, they go on.</summary>
    private void CheckStalledLevelPause()
    {
        if (_loadingLevel is null || Runtime.Time.FrameCount <= _loadRequestFrame)
        {
            return;
        }

        Log.Warning("Network - level '{0}' did not load; handling messages again", _loadingLevel);
        _loadingLevel = null;
        Client.IsMessageQueueRunning = true;
    }
}

using System.Globalization;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Net.Client;

namespace Floodrun.Game.Matchmaking;

public sealed partial class NetworkManager
{
    /// <summary>Seconds between connection attempts once one has failed: doubling from 1 up to this.</summary>
    public const float KMaxRetrySeconds = 15f;

    private float _retryDelay;
    private double _nextRetryAt = double.PositiveInfinity;
    private string _connectionProblem = "";
    private string _dropNotice = "";
    private bool _wasConnected;
    private bool _roomLost;

    /// <summary>True while the connection is up: connected, joining, in a room or leaving one. A join still on
    /// its way is connected; only a connection that is gone (or still being made) is not.</summary>
    public static bool IsConnectionUp => Network.State is ClientState.ConnectedToMaster or ClientState.Joining
        or ClientState.InRoom or ClientState.Leaving;

    /// <summary>Why the last connection attempt or connection ended, for the player; "" while all is well.</summary>
    public string ConnectionProblem => _connectionProblem;

    /// <summary>Said on the main menu after the server went away under a lobby or a match; cleared by the next
    /// matchmaking request.</summary>
    public string DropNotice => _dropNotice;

    /// <summary>Seconds until the next connection attempt; 0 while one is being made or none is due.</summary>
    public float SecondsToRetry =>
        double.IsPositiveInfinity(_nextRetryAt) ? 0f : (float)Math.Max(0, _nextRetryAt - Network.Time);

    /// <summary>Connects now unless an attempt is under way or the connection is up.</summary>
    public void RetryNow()
    {
        if (Network.State != ClientState.Disconnected)
        {
            return;
        }

        _nextRetryAt = double.PositiveInfinity;
        if (!Network.ConnectUsingSettings())
        {
            ScheduleRetry();
        }
    }

    protected override void OnConnectedToMaster()
    {
        _retryDelay = 0f;
        _nextRetryAt = double.PositiveInfinity;
        _connectionProblem = "";
        _wasConnected = true;
        if (_codeToJoinThere is { } code)
        {
            JoinFoundRoom(code);
        }
    }

    /// <summary>
    /// The connection is gone: say why, and connect again. The first attempt is at once, so that when the window
    /// hosting the machine's server closes, another window takes the port over within a moment; after that the
    /// wait doubles up to <see cref="KMaxRetrySeconds"/>.
    /// </summary>
    protected override void OnDisconnected(DisconnectCause cause, string message)
    {
        // closed on purpose: to move to a found server or to reopen the hosted one
        if (cause == DisconnectCause.ClientDisconnect)
        {
            return;
        }

        var wasOnServer = _wasConnected;
        _wasConnected = false;
        _connectionProblem = DescribeDrop(cause, message);
        Log.Info("{0} - Connection lost - {1}", this, _connectionProblem);
        if (_roomLost)
        {
            _dropNotice = $"{_connectionProblem}, so your room is gone. You are back on the main menu.";
        }

        _roomLost = false;
        if (Network.Service is { UsesFoundServer: true } service)
        {
            // the friend's server is gone; this machine's own is there to come back to
            service.UseLocalService();
        }

        _codeToJoinThere = null;
        if (cause == DisconnectCause.Replaced)
        {
            // trying again would throw the other window or device off in turn, and it would do the same
            return;
        }

        if (wasOnServer)
        {
            RetryNow();
        }
        else
        {
            ScheduleRetry();
        }
    }

    /// <summary>What the player reads about a lost or refused connection.</summary>
    public static string DescribeDrop(DisconnectCause cause, string message) => cause switch
    {
        DisconnectCause.ConnectFailed => "The game server cannot be reached",
        DisconnectCause.Timeout => "The game server stopped answering",
        DisconnectCause.ServerShutdown => "The game server closed",
        DisconnectCause.Refused => Sentence("The game server refused this game", message),
        DisconnectCause.Kicked => Sentence("The game server cut the connection", message),
        DisconnectCause.Replaced => "You connected again from another window or device",
        _ => "The game server closed the connection",
    };

    /// <summary>Left a room: when the connection went with it, the main menu says so once the reason is known
    /// (the disconnected event follows the left-room one).</summary>
    private void NoteRoomLost() => _roomLost = !IsConnectionUp;

    private void ClearNotices() => _dropNotice = "";

    protected override void Update()
    {
        if (Network.State == ClientState.Disconnected && Network.Time >= _nextRetryAt)
        {
            RetryNow();
        }

        UpdateRoomSearch();
    }

    private void ScheduleRetry()
    {
        _retryDelay = _retryDelay <= 0f ? 1f : Math.Min(_retryDelay * 2f, KMaxRetrySeconds);
        _nextRetryAt = Network.Time + _retryDelay;
    }

    private static string Sentence(string lead, string detail) =>
        detail.Length == 0 ? lead : string.Create(CultureInfo.InvariantCulture, $"{lead}: {detail}");
}

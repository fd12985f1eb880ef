using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Content;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Platform;
using Floodrun.Game.Matchmaking;
using Floodrun.Game.Player;
using Floodrun.Game.UI;
using Floodrun.Net.Client;

namespace Floodrun.Game.Match;

/// <summary>
/// Runs one match in the level, on every client: spawns the local character, gathers the ready reports so every
/// client hears together that all have spawned, switches to play when the start countdown ends, counts arrivals
/// at the end, has the master client order the end countdown, and picks the winner by this client's points.
/// </summary>
public sealed partial class GameController : NetCallbacksBehaviour
{
    public TemplateRef? playerTemplate;
    public PlayerList? playerList;
    public PlayerSpawnPoints? spawnPoints;
    public int[] endGamePoints = [];

    // by actor: a report or arrival counts once per player however often it comes
    private readonly HashSet<int> _readyActors = [];
    private readonly HashSet<int> _arrivedActors = [];
    private bool _readyAnnounced;
    private bool _endingGame;
    private GameState _state = GameState.WaitingForPlayers;
    private PlatformServices? _platform;

    /// <summary>Raised after every change of state.</summary>
    public static event Action<GameState>? OnGameStateChanged;

    /// <summary>Raised on each client when the master client announces that every player is ready.</summary>
    public static event Action? AllPlayersReady;

    /// <summary>Raised when the winner is named at the end, and again whenever a late score changes it.</summary>
    public static event Action<NetPlayer?>? WinnerDecided;

    /// <summary>
    /// The winner, set when the match ends and re-decided by every score that still arrives after; null before, or
    /// when nobody could be named.
    /// </summary>
    public static NetPlayer? WinningPlayer { get; private set; }

    public GameState State => _state;

    /// <summary>Ready reports counted on this client.</summary>
    public int ReadyCount => _readyActors.Count;

    /// <summary>Arrivals at the end counted on this client.</summary>
    public int ArrivalCount => _arrivedActors.Count;

    /// <summary>The end countdown has been ordered.</summary>
    public bool EndingGame => _endingGame;

    /// <summary>Points for the next arrival this client counts; past the table's end its last entry (0 when empty).</summary>
    public int GetEndGamePoints()
    {
        if (endGamePoints.Length == 0)
        {
            return 0;
        }

        return endGamePoints[Math.Min(_arrivedActors.Count, endGamePoints.Length - 1)];
    }

    protected override void OnEnable()
    {
        CountdownTimer.OnCountdownEnded += OnCountdownEnded;
        PlayerCollisions.ReachedEnd += OnPlayerReachedEnd;
        PlayerController.LocalPlayerDead += LocalPlayerDied;
        PlayerController.PointsChanged += OnPointsChanged;
        _platform = Runtime.GetOrAddSystem<PlatformServices>();
        _platform.FocusChanged += OnFocusChanged;
        _platform.PauseChanged += OnPauseChanged;
    }

    protected override void OnDisable()
    {
        CountdownTimer.OnCountdownEnded -= OnCountdownEnded;
        PlayerCollisions.ReachedEnd -= OnPlayerReachedEnd;
        PlayerController.LocalPlayerDead -= LocalPlayerDied;
        PlayerController.PointsChanged -= OnPointsChanged;
        if (_platform is null)
        {
            return;
        }

        _platform.FocusChanged -= OnFocusChanged;
        _platform.PauseChanged -= OnPauseChanged;
    }

    protected override void Start()
    {
        // the winner is static: a new match must not show the last one's
        WinningPlayer = null;
        ReportMatchStarted();
        playerList = Runtime.FindObjectOfType<PlayerList>();
        SpawnPlayer();
        ChangeGameState(GameState.WaitingForPlayers);
    }

    /// <summary>Ends the match with <paramref name="wonPlayer"/> as the winner; nothing once it has ended.</summary>
    public void EndGame(NetPlayer? wonPlayer)
    {
        if (_state == GameState.End)
        {
            return;
        }

        WinningPlayer = wonPlayer;
        ChangeGameState(GameState.End);
        ReportMatchFinished();
        WinnerDecided?.Invoke(wonPlayer);
    }

    // each client ends on its own clock, so an owner's last award can land after this client's end: the
    // standings follow it
    private void OnPointsChanged(PlayerController player)
    {
        if (_state != GameState.End)
        {
            return;
        }

        var winner = PlayerList.Instance?.GetPlayerWithHighestPoints()?.OwnerRecord;
        if (ReferenceEquals(winner, WinningPlayer))
        {
            return;
        }

        WinningPlayer = winner;
        WinnerDecided?.Invoke(winner);
    }

    private void ChangeGameState(GameState state)
    {
        Log.Info("{0} : Changing Game State -- {1}", this, state);
        _state = state;
        OnGameStateChanged?.Invoke(state);
    }

    private void SpawnPlayer()
    {
        if (playerTemplate is null || spawnPoints is null)
        {
            return;
        }

        if (Network.LocalPlayer is not { } local)
        {
            Log.Info("{0} not in a room: no character to play", this);
            return;
        }

        if (local.Properties.GetValueOrDefault(NetworkManager.K_SpawnPointKey) is not int index)
        {
            Log.Warning("{0} the local player has no \"{1}\" property; using spawn point 0", this,
                NetworkManager.K_SpawnPointKey);
            index = 0;
        }

        Log.Info("Spawn Point {0}", index);
        var at = spawnPoints.GetSpawnPoint(index).Position;
        var character = Network.Instantiate(playerTemplate.Name, at, Quaternion.Identity);
        if (character?.GetComponent<PlayerController>() is not { } controller)
        {
            Log.Error("{0} the character template '{1}' did not spawn a PlayerController", this, playerTemplate.Name);
            return;
        }

        controller.Setup(this);
        if (GameOptions.Pilot)
        {
            character.AddComponent<BotPilot>();
        }

        CameraController.Instance?.SetNewTarget(character.Transform);
        SetReady();
    }

    private void LocalPlayerDied(PlayerController player)
    {
        if (playerList is not null && playerList.GetOtherNonDeadPlayer(out var other) && other is not null)
        {
            CameraController.Instance?.SetNewTarget(other.Transform);
        }

        UI.UiManager.Instance?.OpenMenu(MenuIds.KSpectator);
    }

    private void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            LeaveOnFocusLoss();
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            LeaveOnFocusLoss();
        }
    }

    private static void LeaveOnFocusLoss()
    {
        if (Network.InRoom)
        {
            Network.LeaveRoom(becomeInactive: true);
        }
    }
}

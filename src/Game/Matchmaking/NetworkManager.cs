using System.Collections;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Platform;
using Floodrun.Engine.Prefs;
using Floodrun.Game.Foundation;
using Floodrun.Game.Match;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Matchmaking;

/// <summary>
/// The long-lived connection manager: connects to the room service, keeps the nickname, matchmakes (random public
/// rooms, private rooms named by a four-digit code, joining by code), assigns teams and spawn points on the master
/// client, starts the match when the room is full and moves every client between the menu scene and the level.
/// </summary>
public sealed partial class NetworkManager : SingletonNetBehaviour<NetworkManager>
{
    /// <summary>Player property: the player's spawn point index (int), written by the master client.</summary>
    public static readonly string K_SpawnPointKey = "spawnPoint";

    /// <summary>Room property: true for a private (coded) room, false for a public one (bool).</summary>
    public static readonly string K_IsPrivateKey = "isPrivateGame";

    /// <summary>Room property: the four-digit code of a private room (string).</summary>
    public static readonly string K_RoomCodeKey = "roomCode";

    /// <summary>Room property: seconds left of the lobby countdown (int).</summary>
    public static readonly string K_CountdownKey = "countdown";

    /// <summary>Room property: the room's team colour table (colour array), written by the room's creator.</summary>
    public static readonly string K_TeamColorsKey = "teamColors";

    /// <summary>Most characters a nickname keeps.</summary>
    public const int KMaxNicknameLength = 20;

    /// <summary>Seconds from the first frame to the menu scene.</summary>
    public const float KMenuLoadDelay = 3f;

    /// <summary>The nickname used when none is stored.</summary>
    public const string KDefaultNickname = "Nickname";

    /// <summary>The stored preference that keeps the player's nickname.</summary>
    public const string KNicknameKey = "nickname";

    /// <summary>Seconds of the lobby countdown, written into every new room; −1 switches the countdown off.</summary>
    public int lobbyCountdown = 10;

    /// <summary>The level scene, loaded on every client when the match starts.</summary>
    public string gameSceneName = "Level";

    /// <summary>The menu scene, loaded 3 seconds after start-up and when a player comes back from the level.</summary>
    public string menuSceneName = "Menu";

    /// <summary>The scene every client passes through when the master client restarts the match.</summary>
    public string resetSceneName = "Reset";

    private PlatformServices? _platform;

    /// <summary>Raised by <see cref="JoinGame"/> after the lobby opens, before the random join is asked for.</summary>
    public static event Action? StartedSearchingForGame;

    /// <summary>Raised first by <see cref="CreateGame"/> and <see cref="CreateCodedGame"/>.</summary>
    public static event Action? StartedCreatingGame;

    /// <summary>Raised when the room service refused to create a room.</summary>
    public static event Action? JoinGameFailed;

    /// <summary>Raised when a room has been joined, before the team assignment.</summary>
    public static event Action? JoinGameSuccess;

    /// <summary>Raised when the level is about to load: on the master client by itself, on the others by remote call.</summary>
    public static event Action? LoadingGameScene;

    /// <summary>Raised before this client goes back to the menu scene.</summary>
    public static event Action? LoadingMainMenu;

    protected override void OnEnable()
    {
        _platform = Runtime.GetOrAddSystem<PlatformServices>();
        _platform.FocusChanged += OnFocusChanged;
        _platform.PauseChanged += OnPauseChanged;
    }

    protected override void OnDisable()
    {
        if (_platform is null)
        {
            return;
        }

        _platform.FocusChanged -= OnFocusChanged;
        _platform.PauseChanged -= OnPauseChanged;
    }

    /// <summary>Connects, turns level sync on, restores the nickname and loads the menu scene three seconds later.</summary>
    protected override void Start()
    {
        Network.ConnectUsingSettings();
        Network.AutomaticallySyncScene = true;
        if (Network.Service is { } service)
        {
            service.SyncedLevels = new HashSet<string>(StringComparer.Ordinal) { gameSceneName, resetSceneName };
        }

        // a level that would break play is refused when it loads, naming the file and the object
        Runtime.SceneChecks.Add((scene, roots) => scene == gameSceneName ? LevelValidator.Problems(scene, roots) : []);

        var stored = StoredPreferences.Shared.HasKey(KNicknameKey)
            ? StoredPreferences.Shared.GetString(KNicknameKey)
            : KDefaultNickname;
        Network.Nickname = CleanNickname(stored);
        if (shuffleTeamColorsOnStart)
        {
            ShuffleTeamColors();
        }

        StartCoroutine(CoLoadMainMenu());
    }

    /// <summary>True once the player has a name of their own (typed, given on the command line or made up on
    /// Play); before that the nickname field shows its placeholder.</summary>
    public static bool HasChosenNickname =>
        Network.Nickname.Length > 0 && !(Network.Nickname == KDefaultNickname && !StoredPreferences.Shared.HasKey(KNicknameKey));

    /// <summary>A name for a player who chose none: "Player " and four random digits.</summary>
    public string GenerateNickname() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Player {GameRandom.Range(0, 10000):0000}");

    /// <summary>Stores <paramref name="nickname"/> (cleaned) under the preference "nickname" and plays under it.</summary>
    public void SetPlayerNickname(string nickname)
    {
        var clean = CleanNickname(nickname);
        StoredPreferences.Shared.SetString(KNicknameKey, clean);
        Network.Nickname = clean;
    }

    /// <summary>
    /// A nickname as the game uses it: the room service's cleaning (control, line-break, bidi and zero-width
    /// characters removed, trimmed, never a split surrogate pair), cut to <see cref="KMaxNicknameLength"/>
    /// characters.
    /// </summary>
    public static string CleanNickname(string? nickname) => ContentNames.CleanNickname(nickname, KMaxNicknameLength);

    private IEnumerator CoLoadMainMenu()
    {
        yield return new WaitForSeconds(KMenuLoadDelay);
        Runtime.LoadScene(menuSceneName);
    }

    private void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus)
        {
            CheckReconnect();
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (!paused)
        {
            CheckReconnect();
        }
    }

    /// <summary>Back from the background: connect again if the connection is gone. A room that was left stays left.</summary>
    private void CheckReconnect()
    {
        if (!Network.IsConnectedAndReady)
        {
            Network.ConnectUsingSettings();
        }
    }
}

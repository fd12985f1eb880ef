/*
 * Builds one text trace per matchmaking path and compares it whole, so a missing, extra or
 * misplaced entry fails the test. Event handlers go through Note, which first lets NoteAssignment
 * add any team assignment found in the log since the last look. Each case prepares the rooms of
 * other players, presses the real buttons and lets a second pass before the trace is closed and
 * compared.
 */
using Floodrun.Engine;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Matchmaking;

/// <summary>
/// The four matchmaking events against the lobby opening and the team assignment: each event is written down with
/// the screen current when it is raised, and "teams" marks where the master client's assignment ran.
/// </summary>
public sealed class MatchmakingEventTests : IDisposable
{
    private const string KPlay = "UiManager/MainMenu/Panel/PlayButton";
    private const string KRandom = "UiManager/PlayMenu/Random/RandomButton";
    private const string KFriends = "UiManager/PlayMenu/Friends/FriendsButton";
    private const string KCodeField = "UiManager/PlayWithFriendsMenu/Join/CodeField";
    private const string KJoin = "UiManager/PlayWithFriendsMenu/Join/JoinButton";
    private const string KCreate = "UiManager/PlayWithFriendsMenu/Create/CreateButton";

    private readonly GameWorld _world = new();
    private readonly List<string> _trace = [];
    /// <summary>
    /// How many assignments already stand in the trace; the log keeps growing, so only the
    /// difference is added.
    /// </summary>
    private int _assignmentsSeen;

    public MatchmakingEventTests()
    {
        // Static events: the handlers are named methods so that Dispose can remove exactly these.
        NetworkManager.StartedSearchingForGame += OnStartedSearching;
        NetworkManager.StartedCreatingGame += OnStartedCreating;
        NetworkManager.JoinGameSuccess += OnJoinSuccess;
        NetworkManager.JoinGameFailed += OnJoinFailed;
    }

    public void Dispose()
    {
        NetworkManager.StartedSearchingForGame -= OnStartedSearching;
        NetworkManager.StartedCreatingGame -= OnStartedCreating;
        NetworkManager.JoinGameSuccess -= OnJoinSuccess;
        NetworkManager.JoinGameFailed -= OnJoinFailed;
        _world.Dispose();
    }

    private void OnStartedSearching() => Note(nameof(NetworkManager.StartedSearchingForGame));

    private void OnStartedCreating() => Note(nameof(NetworkManager.StartedCreatingGame));

    private void OnJoinSuccess() => Note(nameof(NetworkManager.JoinGameSuccess));

    private void OnJoinFailed() => Note(nameof(NetworkManager.JoinGameFailed));

    /// <summary>
    /// The assignment has no event of its own and is only found in the log, so it is looked up
    /// first; otherwise one that ran before this event would be written after it.
    /// </summary>
    private void Note(string raised)
    {
        NoteAssignment();
        _trace.Add($"{raised} on {_world.CurrentMenu}");
    }

    // the master client's assignment writes one log line for the first player each time it runs
    private void NoteAssignment()
    {
        var runs = _world.Log.Infos.Count(l => l.Contains("Set team for player 0 ", StringComparison.Ordinal));
        // Catches up one entry at a time: with 2 runs in the log and 1 seen, a single "teams" is
        // added.
        for (; _assignmentsSeen < runs; _assignmentsSeen++)
        {
            _trace.Add("teams");
        }
    }

    /// <summary>
    /// A random search that finds nothing goes on to create, hence two started events. "teams" is
    /// missing where the client enters another player's room, because it is not the master there.
    /// Creating with friends raises its event before the lobby opens, so the screen noted is still
    /// PlayWithFriends. With every code taken, one failure comes per attempt, the first try
    /// included, all before the lobby closes.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        {
            "random, no room open",
            ["StartedSearchingForGame on Lobby", "StartedCreatingGame on Lobby", "JoinGameSuccess on Lobby", "teams"]
        },
        { "random, into a room", ["StartedSearchingForGame on Lobby", "JoinGameSuccess on Lobby"] },
        { "create with friends", ["StartedCreatingGame on PlayWithFriends", "JoinGameSuccess on Lobby", "teams"] },
        {
            "create with friends, every code taken",
            [
                "StartedCreatingGame on PlayWithFriends",
                .. Enumerable.Repeat("JoinGameFailed on Lobby", 1 + NetworkManager.KCodedRoomRetries),
            ]
        },
        { "join by code", ["JoinGameSuccess on Lobby"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Matchmaking_events_come_in_order_around_the_lobby_opening_and_the_team_assignment(
        string path, string[] expected)
    {
        _world.StartToMainMenu();
        // a chosen name: Play makes none up, so the room codes are the seeded draws the test predicts
        _world.Manager.SetPlayerNickname("Maker");
        if (path == "random, into a room")
        {
            var host = _world.Peer("Host");
            host.CreateRoom(null, new RoomOptions { CustomProperties = GameWorld.PublicRoomProperties() });
            // The room must exist before the search starts, or the client would create its own and
            // the trace would be that of the first case.
            _world.Until(() => host.CurrentRoom is not null);
        }
        else if (path == "join by code")
        {
            var host = _world.Peer("Host");
            host.CreateRoom("4821", new RoomOptions { IsVisible = false });
            _world.Until(() => host.CurrentRoom is not null);
        }
        else if (path == "create with friends, every code taken")
        {
            TakeTheNextCodes();
        }

        _world.Press(KPlay);
        // Covers both random cases, which differ only in whether a host's room is waiting.
        if (path.StartsWith("random", StringComparison.Ordinal))
        {
            _world.Press(KRandom);
        }
        else
        {
            _world.Press(KFriends);
            if (path == "join by code")
            {
                _world.TypeInto(KCodeField, "4821");
                _world.Press(KJoin);
            }
            else
            {
                _world.Press(KCreate);
            }
        }

        _world.Seconds(1f);
        // An assignment after the last event has no later Note to pick it up, so the closing
        // "teams" entries come from here.
        NoteAssignment();

        Assert.Equal(expected, _trace);
        if (path == "create with friends, every code taken")
        {
            // However many attempts fail, one warning is written.
            Assert.Contains("Create Private Room Failed", Assert.Single(_world.Log.TakeWarnings()), StringComparison.Ordinal);
        }
    }

    /// <summary>The codes the manager draws next are held by other players' rooms beforehand.</summary>
    private void TakeTheNextCodes()
    {
        // Both sources start from the same seed, so draws here run ahead of the manager's and
        // yield the same codes. This holds only while nothing else draws from the runtime's source
        // before the room is created.
        _world.Runtime.Random.Seed(99);
        var draws = new RandomSource(99);
        for (var attempt = 0; attempt < 1 + NetworkManager.KCodedRoomRetries; attempt++)
        {
            // Has to copy the manager's way of drawing step by step: four draws from 0 to 9, each
            // an index into the digits, so 0 gives "1" and 9 gives "0".
            var code = string.Concat(Enumerable.Range(0, 4).Select(_ => "1234567890"[draws.Range(0, 10)]));
            var holder = _world.Peer("Holder " + attempt);
            holder.CreateRoom(code, new RoomOptions { IsVisible = false });
            // Waits until the code is really held, before the manager can ask for it.
            _world.Until(() => holder.CurrentRoom is not null);
        }
    }
}

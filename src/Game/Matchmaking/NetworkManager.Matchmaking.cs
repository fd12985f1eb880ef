using System.Text;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.UI;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Matchmaking;

public sealed partial class NetworkManager
{
    /// <summary>A private room whose code is taken is tried again with a fresh code this many times.</summary>
    public const int KCodedRoomRetries = 3;

    /// <summary>Digits in a private room's code.</summary>
    public const int KCodeLength = 4;

    private const string KIsFriendKey = "isFriend";

    private bool _attemptingJoinPrivateGame;
    private readonly string _codeCharacters = "1234567890";
    private bool _creatingCodedRoom;
    private int _codedRoomRetriesLeft;
    private bool _cancelRequested;

    // a request made on the menu scene while still in the finished match's room, run once that room is left
    private Action? _afterLeavingEndedRoom;

    /// <summary>A join or creation has been sent and not answered yet.</summary>
    private bool IsRequestPending =>
        Network.State == ClientState.Joining || IsSearchingNetwork || _codeToJoinThere is not null;

    /// <summary>Random match: opens the lobby and joins any open public room, creating one when none is found.</summary>
    public void JoinGame()
    {
        if (!CanMatchmake(nameof(JoinGame), JoinGame))
        {
            return;
        }

        ClearNotices();
        OpenMenu(MenuIds.KLobby);
        StartedSearchingForGame?.Invoke();
        Network.JoinRandomRoom();
    }

    /// <summary>Creates a public room; the lobby the caller opened stays.</summary>
    public void CreateGame()
    {
        if (!CanMatchmake(nameof(CreateGame), CreateGame))
        {
            return;
        }

        StartedCreatingGame?.Invoke();
        _creatingCodedRoom = false;
        Network.CreateRoom(null, PublicRoomOptions());
    }

    /// <summary>Creates a private room named by a new four-digit code and opens the lobby.</summary>
    public void CreateCodedGame()
    {
        if (!CanMatchmake(nameof(CreateCodedGame), CreateCodedGame))
        {
            return;
        }

        ClearNotices();
        StartedCreatingGame?.Invoke();
        _codedRoomRetriesLeft = KCodedRoomRetries;
        CreateCodedRoom();
        OpenMenu(MenuIds.KLobby);
    }

    /// <summary>Joins the private room named <paramref name="gameCode"/> and opens the lobby.</summary>
    public void JoinGameWithCode(string gameCode)
    {
        if (string.IsNullOrEmpty(gameCode)
            || !CanMatchmake(nameof(JoinGameWithCode), () => JoinGameWithCode(gameCode)))
        {
            return;
        }

        ClearNotices();
        _joinFailure = "";
        _searchedCode = "";
        _joiningCode = gameCode;
        _attemptingJoinPrivateGame = true;
        Network.JoinRoom(gameCode);
        OpenMenu(MenuIds.KLobby);
    }

    /// <summary>
    /// The lobby's leave button without a room: back to "Main", and a join or creation still on its way is left as
    /// soon as it arrives.
    /// </summary>
    public void CancelMatchmaking()
    {
        if (Network.InRoom)
        {
            return;
        }

        _cancelRequested = Network.State == ClientState.Joining;
        _attemptingJoinPrivateGame = false;
        CancelRoomSearch();
        OpenMenu(MenuIds.KMain);
    }

    protected override void OnJoinedRoom()
    {
        var room = Network.CurrentRoom!;
        Log.Info("{0} - Join Room Success! - {1}", this, room.Name);
        if (_cancelRequested)
        {
            _cancelRequested = false;
            Network.LeaveRoom();
            return;
        }

        _matchStarting = false;
        _inEndedRoom = false;
        JoinGameSuccess?.Invoke();
        AdoptRoomTeamColors(room);
        if (Network.IsMasterClient && IsGathering)
        {
            SetupPlayerTeams();
        }

        _attemptingJoinPrivateGame = false;
    }

    protected override void OnCreatedRoom() => Log.Info("{0} - Create Room Success! - {1}", this, Network.CurrentRoom?.Name);

    protected override void OnJoinRoomFailed(ReturnCode code, string message)
    {
        if (EndCancelled())
        {
            return;
        }

        if (_attemptingJoinPrivateGame)
        {
            if (code != ReturnCode.RoomMissing || !TrySearchNetwork(_joiningCode))
            {
                FailCodedJoin(code, _joiningCode, message);
            }

            return;
        }

        Log.Info("{0} - Join Room Failed - Will attempt creating room", this);
        CreateGame();
    }

    protected override void OnJoinRandomFailed(ReturnCode code, string message)
    {
        if (EndCancelled())
        {
            return;
        }

        Log.Info("{0} - Join Room Failed - Will attempt creating room", this);
        CreateGame();
    }

    /// <summary>
    /// A refused creation must not leave the player on a lobby without a room: a private room tries fresh codes,
    /// then the player is sent back to choose again.
    /// </summary>
    protected override void OnCreateRoomFailed(ReturnCode code, string message)
    {
        JoinGameFailed?.Invoke();
        if (EndCancelled())
        {
            return;
        }

        if (!_creatingCodedRoom)
        {
            Log.Warning("{0} - Create Room Failed - {1}", this, message);
            OpenMenu(MenuIds.KPlay);
            return;
        }

        if (_codedRoomRetriesLeft-- > 0)
        {
            Log.Info("{0} : Private Game code taken, trying a new code", this);
            CreateCodedRoom();
            return;
        }

        Log.Warning("{0} - Create Private Room Failed - {1}", this, message);
        OpenMenu(MenuIds.KPlayWithFriends);
    }

    protected override void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        // a join that lands as the room closes must not move the players of a starting or running match
        if (!Network.IsMasterClient || !IsGathering)
        {
            return;
        }

        SetupPlayerTeams();
        if (Network.CurrentRoom?.PlayerCount == desiredRoomPlayers)
        {
            OnRoomFilled();
        }
    }

    /// <summary>Out of the room: from the level back to the menu scene, from a menu back to "Main".</summary>
    protected override void OnLeftRoom()
    {
        _matchStarting = false;
        _inEndedRoom = false;
        NoteRoomLost();
        if (_afterLeavingEndedRoom is { } request)
        {
            _afterLeavingEndedRoom = null;
            request();
            return;
        }

        if (IsInGameScene)
        {
            LoadMainMenu();
        }
        else
        {
            OpenMenu(MenuIds.KMain);
        }
    }

    private void CreateCodedRoom()
    {
        _creatingCodedRoom = true;
        var code = GenerateRandomCode(KCodeLength);
        var options = new RoomOptions
        {
            MaxPlayers = desiredRoomPlayers,
            IsOpen = true,
            IsVisible = false,
            CustomProperties = new NetPropertyTable
            {
                [K_IsPrivateKey] = true,
                [K_RoomCodeKey] = code,
                [K_CountdownKey] = lobbyCountdown,
                [K_TeamColorsKey] = SharedTeamColors(),
                [KIsFriendKey] = true,
            },
        };
        Log.Info("{0} : Creating Private Game with code - {1}", this, code);
        Network.CreateRoom(code, options);
    }

    private RoomOptions PublicRoomOptions() => new()
    {
        MaxPlayers = desiredRoomPlayers,
        IsOpen = true,
        IsVisible = true,
        CustomProperties = new NetPropertyTable
        {
            [K_IsPrivateKey] = false,
            [K_CountdownKey] = lobbyCountdown,
            [K_TeamColorsKey] = SharedTeamColors(),
            [KIsFriendKey] = false,
        },
    };

    private string GenerateRandomCode(int codeLength)
    {
        var code = new StringBuilder(codeLength);
        for (var i = 0; i < codeLength; i++)
        {
            code.Append(_codeCharacters[GameRandom.Range(0, _codeCharacters.Length)]);
        }

        return code.ToString();
    }

    /// <summary>
    /// A request needs a connection with nothing pending and no room; a second one is ignored. Still in the room
    /// of a match this client has come back from, it leaves that room first and makes the request once out.
    /// </summary>
    private bool CanMatchmake(string request, Action retry)
    {
        if (Network.IsConnectedAndReady && !Network.InRoom && !IsRequestPending)
        {
            return true;
        }

        if (Network.InRoom && _inEndedRoom && !IsInGameScene)
        {
            Log.Info("{0} - {1}: leaving the finished match's room first", this, request);
            _afterLeavingEndedRoom = retry;
            _inEndedRoom = false;
            Network.LeaveRoom(becomeInactive: true);
            return false;
        }

        Log.Info("{0} - {1} ignored: {2}", this, request,
            Network.InRoom ? "already in a room" : IsRequestPending ? "a request is on its way" : "not connected");
        return false;
    }

    private bool EndCancelled()
    {
        if (!_cancelRequested)
        {
            return false;
        }

        _cancelRequested = false;
        return true;
    }

    private static void OpenMenu(string id) => UiManager.Instance?.OpenMenu(id);
}

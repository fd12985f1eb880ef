using System.Collections;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.Match;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Matchmaking;

public sealed partial class NetworkManager
{
    /// <summary>Seconds the restart waits before and after the reset scene.</summary>
    public const float KResetPause = 1f;

    private bool _matchStarting;

    // back on the menu scene while still in the room of the match left behind
    private bool _inEndedRoom;

    private bool IsInGameScene => Runtime.ActiveSceneName == gameSceneName;

    /// <summary>The room still takes players: no match is starting or running in it.</summary>
    private bool IsGathering => !_matchStarting && !IsInGameScene && Network.CurrentRoom is { IsOpen: true };

    /// <summary>
    /// The room is full, the lobby countdown ran out or the master client pressed start: the master client closes
    /// and hides the room and loads the level on every client. A match is started once; later calls are ignored.
    /// </summary>
    public void OnRoomFilled()
    {
        Log.Info("{0} - Room Filled, master client will start game", this);
        if (!Network.IsMasterClient)
        {
            Log.Error("{0} - Trying to Load Game Scene on non master client", this);
            return;
        }

        // a late arrival or the lobby countdown must never reload a running match
        if (_matchStarting || IsInGameScene || Network.CurrentRoom is { IsOpen: false })
        {
            Log.Info("{0} - The match has already started", this);
            return;
        }

        _matchStarting = true;
        Network.SetRoomOpen(false);
        Network.SetRoomVisible(false);
        LoadGameScene();
    }

    /// <summary>Tells the other clients the level is coming, then loads it on every client through level sync.</summary>
    public void LoadGameScene()
    {
        Rpc(nameof(ClientLoadingGameScene), RpcTarget.Others);
        LoadingGameScene?.Invoke();
        Network.LoadLevel(gameSceneName);
    }

    /// <summary>Back to the menu scene on this client only; the room is not left by this.</summary>
    public void LoadMainMenu()
    {
        _matchStarting = false;
        _inEndedRoom = Network.InRoom;
        LoadingMainMenu?.Invoke();
        Runtime.LoadScene(menuSceneName);
    }

    /// <summary>
    /// Leaves the match's room with the one leave call (its player stays inactive in it, like the focus-loss leave);
    /// the left-room reaction then loads the menu scene once. Without a room, it loads the menu scene from the level.
    /// </summary>
    public void LeaveMatch()
    {
        if (Network.State == ClientState.Leaving)
        {
            return;
        }

        if (Network.InRoom)
        {
            Network.LeaveRoom(becomeInactive: true);
        }
        else if (IsInGameScene)
        {
            LoadMainMenu();
        }
    }

    /// <summary>
    /// The master client restarts the match: every client removes its own character, then all pass through the
    /// reset scene into the level.
    /// </summary>
    public void ResetGame()
    {
        if (!IsInGameScene || !Network.InRoom || !Network.IsMasterClient)
        {
            return;
        }

        PlayerList.Instance?.AllDestroyLocalPlayer();
        StartCoroutine(CoResetGame());
    }

    /// <summary>Sent by the master client to the others as it starts loading the level.</summary>
    [Rpc(RpcSender.MasterClient)]
    private void ClientLoadingGameScene() => LoadingGameScene?.Invoke();

    private IEnumerator CoResetGame()
    {
        yield return new WaitForSeconds(KResetPause);
        Network.LoadLevel(resetSceneName);
        yield return new WaitForSeconds(KResetPause);
        LoadGameScene();
    }
}

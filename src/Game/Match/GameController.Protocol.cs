using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.Player;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Match;

public sealed partial class GameController
{
    private void SetReady()
    {
        if (Network.LocalPlayer is not { } local)
        {
            return;
        }

        _readyActors.Add(local.ActorNumber);
        if (Network.IsMasterClient)
        {
            CheckAllReady(RpcTarget.All);
        }
        else
        {
            Rpc(nameof(OtherPlayerReady), RpcTarget.OthersBuffered);
        }
    }

    [Rpc]
    private void OtherPlayerReady(NetCallInfo info)
    {
        _readyActors.Add(info.SenderActor);
        CheckAllReady(RpcTarget.AllBuffered);
    }

    /// <summary>
    /// The master client announces once, when the reports of the players still here cover the room. Run when a
    /// report comes and when a player leaves or the master client changes, so a player who quits before
    /// reporting cannot hang the match.
    /// </summary>
    private void CheckAllReady(RpcTarget target)
    {
        if (_readyAnnounced || !Network.IsMasterClient || Network.CurrentRoom is not { } room)
        {
            return;
        }

        var ready = room.PlayerList.Count(p => _readyActors.Contains(p.ActorNumber));
        if (ready >= room.PlayerCount)
        {
            Rpc(nameof(PlayersReady), target);
        }
    }

    [Rpc(RpcSender.MasterClient)]
    private void PlayersReady()
    {
        _readyAnnounced = true;
        AllPlayersReady?.Invoke();
    }

    private void OnPlayerReachedEnd(NetPlayer player)
    {
        if (!_arrivedActors.Add(player.ActorNumber))
        {
            return;
        }

        Rpc(nameof(RpcReachedEnd), RpcTarget.Others, player);
        CheckEndGame();
    }

    [Rpc]
    private void RpcReachedEnd(NetPlayer? player, NetCallInfo info)
    {
        // only a player may say that it arrived
        if (player is null || player.ActorNumber != info.SenderActor)
        {
            Log.Warning("{0} dropped an arrival sent by #{1} for {2}", this, info.SenderActor, player);
            return;
        }

        if (player.GetTagObject<PlayerController>() is { } character)
        {
            character.MarkReachedEnd();
        }

        if (!_arrivedActors.Add(player.ActorNumber))
        {
            return;
        }

        CheckEndGame();
    }

    private void CheckEndGame()
    {
        if (!Network.IsMasterClient || Network.CurrentRoom is not { } room)
        {
            return;
        }

        var arrived = _arrivedActors.Count;
        if (arrived >= 1 && arrived >= room.PlayerCount / 2)
        {
            Rpc(nameof(RPCEndGameCountdown), RpcTarget.All);
        }
    }

    [Rpc(RpcSender.MasterClient)]
    private void RPCEndGameCountdown()
    {
        // an order that comes after the end would start a countdown nobody needs
        if (_state == GameState.End)
        {
            return;
        }

        _endingGame = true;
        Runtime.FindObjectOfType<CountdownTimer>()?.StartCountdown("Game Over!");
    }

    private void OnCountdownEnded()
    {
        if (!_endingGame)
        {
            ChangeGameState(GameState.Playing);
            return;
        }

        var winner = PlayerList.Instance?.GetPlayerWithHighestPoints();
        // the record kept by the character: a winner who has left already still wins
        EndGame(winner?.OwnerRecord);
    }

    protected override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        CheckAllReady(RpcTarget.AllBuffered);
        CheckEndGame();
    }

    protected override void OnMasterClientSwitched(NetPlayer newMasterClient) => CheckAllReady(RpcTarget.AllBuffered);
}

using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.Foundation;
using Floodrun.Game.Player;

namespace Floodrun.Game.Match;

/// <summary>
/// The roster of the match's characters, rebuilt from the players' object slots each time everyone is ready, in
/// the room's player order. It answers who leads, whom to watch, and carries the call that clears every client's
/// own character before a restart. It belongs to one level: it never survives a scene load.
/// </summary>
public sealed class PlayerList : SingletonNetBehaviour<PlayerList>
{
    public List<PlayerController> allPlayers = [];
    public List<PlayerController> otherPlayers = [];

    /// <summary>Raised after every rebuild of the roster.</summary>
    public static event Action? PlayersPopulated;

    protected override void OnEnable() => GameController.AllPlayersReady += LookForPlayers;

    protected override void OnDisable() => GameController.AllPlayersReady -= LookForPlayers;

    /// <summary>A copy of every character, in roster order.</summary>
    public PlayerController[] GetPlayers() => [.. allPlayers];

    /// <summary>
    /// Another character to watch: false when the only other one is dead or there is none. With two or more the
    /// pick is random among all of them.
    /// </summary>
    public bool GetOtherNonDeadPlayer(out PlayerController? player)
    {
        player = null;
        var candidates = otherPlayers.Where(p => !p.IsDestroyed).ToList();
        if (candidates.Count == 1 && candidates[0].Dead)
        {
            candidates.Clear();
        }

        if (candidates.Count == 0)
        {
            return false;
        }

        player = candidates[GameRandom.Range(0, candidates.Count)];
        return true;
    }

    /// <summary>The character with the most points; ties go to the earliest in roster order. Null for an empty roster.</summary>
    public PlayerController? GetPlayerWithHighestPoints()
    {
        PlayerController? best = null;
        foreach (var player in allPlayers)
        {
            if (best is null || player.Points > best.Points)
            {
                best = player;
            }
        }

        return best;
    }

    /// <summary>Every client removes its own character (before a restart).</summary>
    public void AllDestroyLocalPlayer() => Rpc(nameof(RpcDestroyLocalPlayer), Net.Protocol.RpcTarget.All);

    [Rpc(RpcSender.MasterClient)]
    private void RpcDestroyLocalPlayer()
    {
        if (Network.LocalPlayer.GetTagObject<PlayerController>() is { } own)
        {
            Network.Destroy(own.SceneObject);
        }
    }

    private void LookForPlayers()
    {
        otherPlayers.Clear();
        allPlayers.Clear();
        foreach (var record in Network.PlayerList)
        {
            if (record.GetTagObject<PlayerController>() is not { } player)
            {
                continue;
            }

            if (!record.IsLocal)
            {
                otherPlayers.Add(player);
            }

            allPlayers.Add(player);
        }

        PlayersPopulated?.Invoke();
    }
}

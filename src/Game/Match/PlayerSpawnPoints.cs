using Floodrun.Engine;

namespace Floodrun.Game.Match;

/// <summary>The level's start positions, indexed by the spawn point index the master client hands out.</summary>
public sealed class PlayerSpawnPoints : Behaviour
{
    public Transform[] spawnPoints = [];

    /// <summary>The entry at <paramref name="playerIndex"/>; entry 0 for an index past the end (or below 0).</summary>
    public Transform GetSpawnPoint(int playerIndex) =>
        playerIndex >= 0 && playerIndex < spawnPoints.Length ? spawnPoints[playerIndex] : spawnPoints[0];
}

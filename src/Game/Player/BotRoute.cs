using Floodrun.Engine;

namespace Floodrun.Game.Player;

/// <summary>The level's route for scripted players: waypoints in course order and one lane (an x) per spawn point.</summary>
public sealed class BotRoute : Component
{
    public float[] lanes = [];
    public BotWaypoint[] waypoints = [];

    /// <summary>The lane of the player with spawn point <paramref name="spawnIndex"/>; 0 without lanes.</summary>
    public float LaneFor(int spawnIndex) => lanes.Length == 0 ? 0f : lanes[Math.Abs(spawnIndex) % lanes.Length];
}

using System.Numerics;

namespace Floodrun.Game.Player;

/// <summary>
/// One point of a bot's route, in level data. A bot walks to <see cref="position"/> (on its own lane's x when
/// <see cref="useLane"/>), but sets off only once the object at <see cref="waitFor"/> (if any) has its world y
/// within <see cref="waitMinY"/> … <see cref="waitMaxY"/>: a lift at its stop.
/// </summary>
public sealed class BotWaypoint
{
    public Vector3 position;
    public bool useLane;
    public string waitFor = "";
    public float waitMinY = float.NegativeInfinity;
    public float waitMaxY = float.PositiveInfinity;
}

using System.Numerics;

namespace Floodrun.Game.Player;

/// <summary>
/// One point of a bot's route, in level data. A bot walks to <see cref="position"/> (on its own lane's x when
/// <see cref="useLane"/>), but sets off only once the object at <see cref="waitFor"/> (if any) meets
/// <see cref="waitUntil"/>: by default its world y within <see cref="waitMinY"/> … <see cref="waitMaxY"/> (a lift
/// at its stop). Points for one team or for some spawn points only are skipped by the other bots.
/// </summary>
public sealed class BotWaypoint
{
    public const string KUntilY = "";
    public const string KUntilX = "x";
    public const string KUntilOpen = "open";
    public const string KUntilPressed = "pressed";
    public const string KUntilRopeReady = "ropeReady";
    public const string KUntilRider = "rider";
    public const string KUntilState = "state";

    public Vector3 position;
    public bool useLane;
    public string waitFor = "";

    /// <summary>
    /// What the watched object must show: "" its y in range, "x" its x in range, "open" a door open, "pressed" a
    /// button pressed, "ropeReady" a rope resting at its start and free, "rider" a rope last taken by this bot,
    /// "state" an animator a second into <see cref="waitState"/>.
    /// </summary>
    public string waitUntil = KUntilY;

    public float waitMinY = float.NegativeInfinity;
    public float waitMaxY = float.PositiveInfinity;
    public float waitMinX = float.NegativeInfinity;
    public float waitMaxX = float.PositiveInfinity;
    public string waitState = "";

    /// <summary>
    /// Seconds a bot waits here at most; then it sets off anyway (the player its wait depends on may be a person
    /// who does something else, or gone). Infinite by default.
    /// </summary>
    public float maxWait = float.PositiveInfinity;

    /// <summary>Only bots of this team take this point; -1 for every team.</summary>
    public int team = -1;

    /// <summary>
    /// Only bots on these spawn points take this point (a role, such as who holds a plate); empty for all.
    /// </summary>
    public int[] bots = [];

    /// <summary>
    /// A gated point that can be lost after it is reached (a rope another bot took first): when both this point's
    /// wait and the next one's fail, the bot walks back to the point before and queues again.
    /// </summary>
    public bool requeue;
}

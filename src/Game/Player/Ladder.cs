using Floodrun.Engine;

namespace Floodrun.Game.Player;

/// <summary>A ladder's four marker points, on its trigger object or a parent; the trigger carries the tag "Ladder".</summary>
public sealed class Ladder : Component
{
    public Transform? topPosEntry;
    public Transform? topPosExit;
    public Transform? bottomPosEntry;
    public Transform? bottomPosExit;
}

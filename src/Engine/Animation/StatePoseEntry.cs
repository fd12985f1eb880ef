using System.Numerics;

namespace Floodrun.Engine.Animation;

/// <summary>
/// Where a <see cref="StatePose"/> puts its object in one animator state, as offsets from its rest pose.
/// </summary>
public sealed class StatePoseEntry
{
    /// <summary>The animator state this pose belongs to.</summary>
    public string state = "";

    /// <summary>Local position offset in metres.</summary>
    public Vector3 position;

    /// <summary>Local turn in euler degrees, after the rest rotation.</summary>
    public Vector3 rotation;
}

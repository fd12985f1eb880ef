using System.Numerics;
using Floodrun.Game.Foundation;

namespace Floodrun.Game.Tests.Foundation;

/// <summary>A pooled object that notes where it was when it became active.</summary>
public sealed class PlacedProbe : PooledObjectBase
{
    public Vector3? PositionWhenEnabled { get; private set; }

    protected override void OnEnable() => PositionWhenEnabled = Transform.Position;
}

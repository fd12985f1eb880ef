namespace Floodrun.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow the project setting (<see cref="PhysicsSettings.QueriesHitTriggers"/>).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

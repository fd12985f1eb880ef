using Floodrun.Engine;
using Floodrun.Engine.Physics;

namespace Floodrun.Game.Level;

/// <summary>
/// A body of water: a trigger volume whose own height is the surface, making fluid interactors float.
/// </summary>
public sealed class Fluid : Behaviour
{
    /// <summary>Multiplies the buoyant force.</summary>
    public float density = 1f;

    /// <summary>Linear drag given to bodies inside.</summary>
    public float drag = 1f;

    /// <summary>Angular drag given to bodies inside.</summary>
    public float angularDrag = 1f;

    protected override void OnTriggerEnter(Collider other) =>
        other.GetComponent<BaseFluidInteractor>()?.EnterFluid(this);

    protected override void OnTriggerExit(Collider other) =>
        other.GetComponent<BaseFluidInteractor>()?.ExitFluid(this);
}

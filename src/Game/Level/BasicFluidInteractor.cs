using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Game.Level;

/// <summary>
/// Floats its body: pushed up in proportion to depth, volume and density, and damped, while below the surface.
/// </summary>
public sealed class BasicFluidInteractor : BaseFluidInteractor
{
    /// <summary>
    /// The force of the last step before damping: buoyancy plus turbulence; zero at or above the surface.
    /// </summary>
    public Vector3 LastBuoyancy { get; private set; }

    public override void FluidUpdate()
    {
        LastBuoyancy = Vector3.Zero;
        if (fluid is null || rb is null)
        {
            return;
        }

        var position = Transform.Position;
        var depth = position.Y - fluid.Transform.Position.Y;
        if (depth >= 0f)
        {
            return;
        }

        var force = Vector3.UnitY
            * (floatStrength * MathF.Abs(depth) * Physics.Gravity.Length() * volume * fluid.density);
        if (simulateWaterTurbulence)
        {
            var turbulence = GenerateTurbulence();
            force += turbulence;
            rb.AddTorque(turbulence * 0.5f);
        }

        LastBuoyancy = force;

        rb.AddForceAtPosition(force, position);
        rb.AddForceAtPosition(-rb.Velocity * dampeningFactor * volume, position);
    }
}

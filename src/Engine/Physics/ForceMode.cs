namespace Floodrun.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next fixed step: the velocity changes by F / mass × step.</summary>
    Force,

    /// <summary>An acceleration in m/s², acting over the next fixed step, whatever the mass.</summary>
    Acceleration,

    /// <summary>A change of momentum in N·s, applied at once: the velocity changes by J / mass.</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, applied at once, whatever the mass.</summary>
    VelocityChange,
}

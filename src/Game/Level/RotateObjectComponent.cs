using System.Numerics;
using Floodrun.Engine;

namespace Floodrun.Game.Level;

/// <summary>Spins its object about its own axes at a steady rate.</summary>
public sealed class RotateObjectComponent : Behaviour
{
    public float speedOfRotation = 1f;

    /// <summary>Degrees per second about the local x, y and z axes, per unit of speed.</summary>
    public Vector3 rotateThisWay = new(0f, 90f, 0f);

    protected override void Update() => Transform.Rotate(rotateThisWay * Time.DeltaTime * speedOfRotation);
}

using System.Numerics;
using Floodrun.Engine;

namespace Floodrun.Desktop.Rendering;

/// <summary>Walks its object round a circle on the ground, facing where it goes; stand-in scene only.</summary>
public sealed class StandInWalker : Behaviour
{
    public Vector3 center;
    public float radius = 3f;

    /// <summary>Metres per second along the circle.</summary>
    public float speed = 3f;

    public float phase;

    protected override void Update()
    {
        phase += Time.DeltaTime * speed / MathF.Max(0.1f, radius);
        var offset = new Vector3(MathF.Cos(phase), 0f, MathF.Sin(phase)) * radius;
        var tangent = new Vector3(-MathF.Sin(phase), 0f, MathF.Cos(phase));
        Transform.SetPositionAndRotation(center + offset, MathUtil.LookRotation(tangent, Vector3.UnitY));
    }
}

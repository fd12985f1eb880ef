using System.Numerics;
using Floodrun.Engine;

namespace Floodrun.Benchmarks;

/// <summary>A typical per-frame behaviour: reads the frame time and either counts or moves its object.</summary>
public sealed class Spinner : Behaviour
{
    public bool moves;
    public float turned;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        turned += 90f * dt;
        if (moves)
        {
            Transform.LocalPosition += new Vector3(0f, 0f, dt);
        }
    }
}

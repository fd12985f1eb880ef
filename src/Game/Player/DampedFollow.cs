using System.Numerics;
using Floodrun.Engine;

namespace Floodrun.Game.Player;

/// <summary>Trails another object with smoothing: position by a critically damped step, heading by a per-frame turn limit.</summary>
public sealed class DampedFollow : Behaviour
{
    public Transform? followTransform;
    public float smoothTime = 0.3f;
    public float angleSmooth = 10f;
    public Vector3 velocity;

    protected override void LateUpdate()
    {
        if (followTransform is null || followTransform.IsDestroyed)
        {
            return;
        }

        Transform.Position = MathUtil.SmoothDamp(Transform.Position, followTransform.Position, ref velocity, smoothTime,
            Time.DeltaTime);
        var forward = followTransform.Forward;
        if (forward.LengthSquared() < 1e-8f)
        {
            return;
        }

        var wanted = MathUtil.LookRotation(forward, Vector3.UnitY);
        // the limit is per frame, not per second
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, wanted, angleSmooth);
    }
}

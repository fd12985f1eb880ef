using System.Numerics;
using Floodrun.Engine;

namespace Floodrun.Game.UI;

/// <summary>
/// Sways its object (the menu backdrop's camera) slowly from side to side around a point, bobbing a little, always
/// looking at the point. The pose follows game time alone, so a fresh backdrop after a scene load carries on where
/// the last one was.
/// </summary>
public sealed class MenuBackdropCamera : Behaviour
{
    /// <summary>The point looked at and swayed around, in world metres.</summary>
    public Vector3 target = new(0f, 1f, 0f);

    /// <summary>Metres from the point, measured flat.</summary>
    public float distance = 18f;

    /// <summary>Metres above the point.</summary>
    public float height = 9f;

    /// <summary>Heading in degrees at the middle of the sway; 0 looks along +Z.</summary>
    public float yawDegrees;

    /// <summary>Degrees the heading swings each way.</summary>
    public float swayDegrees = 12f;

    /// <summary>Seconds of one swing there and back.</summary>
    public float swaySeconds = 40f;

    /// <summary>Metres the camera rises and sinks.</summary>
    public float bobMetres = 0.3f;

    /// <summary>Seconds of one rise and sink.</summary>
    public float bobSeconds = 7f;

    protected override void LateUpdate()
    {
        var now = Runtime.Time.Now;
        var yaw = (yawDegrees + swayDegrees * Wave(now, swaySeconds)) * MathUtil.Deg2Rad;
        var lift = height + bobMetres * Wave(now, bobSeconds);
        var eye = target + new Vector3(-MathF.Sin(yaw) * distance, lift, -MathF.Cos(yaw) * distance);
        Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(target - eye, Vector3.UnitY));
    }

    private static float Wave(float now, float period) => period <= 0f ? 0f : MathF.Sin(now / period * MathF.Tau);
}

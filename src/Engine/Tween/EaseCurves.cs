/*
 * Turns a tween's linear progress into eased progress with stateless arithmetic, so a curve can be
 * sampled at any time and in any order. Sequence and PunchTweener call Evaluate from Apply, but
 * handle progress of 1 themselves.
 */
namespace Floodrun.Engine.Tween;

/// <summary>Maps linear progress 0..1 to eased progress (0 at 0, 1 at 1; OutBack overshoots in between).</summary>
public static class EaseCurves
{
    public static float Evaluate(Ease ease, float t)
    {
        // Outside 0..1 the polynomials run away and the sines turn back, so clamping pins early or
        // late input to the end values.
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            // Both halves give 0.5 at t = 0.5, so the switch causes no jump.
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    var u = 1f - t;
                    return 1f - u * u * u;
                }

            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return 0.5f - 0.5f * MathF.Cos(t * MathF.PI);
            // Peaks near 1.1 at t ≈ 0.58, then settles back to 1.
            case Ease.OutBack:
                {
                    const float K = 1.70158f;
                    var u = t - 1f;
                    return 1f + u * u * ((K + 1f) * u + K);
                }

            case Ease.OutBounce:
                return OutBounce(t);
            default:
                return t;
        }
    }

    /// <summary>
    /// N equals D squared, so each parabola reaches 1 where the next begins: at t = 2/D, 0.25 +
    /// 0.75 = 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }

        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return N * t * t + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return N * t * t + 0.9375f;
        }

        t -= 2.625f / D;
        return N * t * t + 0.984375f;
    }
}

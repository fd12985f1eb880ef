using System.Numerics;

namespace Floodrun.Engine.Tween;

/// <summary>
/// Makes tweens on the current runtime (<see cref="EngineRuntime.Current"/>). Every tween plays at once,
/// with <see cref="Ease.OutQuad"/> unless told otherwise; durations are in scaled game seconds.
/// </summary>
public static class Tweens
{
    /// <summary>The default easing of value tweens.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static ValueTweener<float> To(Func<float> getter, Action<float> setter, float end, float duration,
        object? target = null) =>
        Play(new ValueTweener<float>(getter, setter, end, duration, MathUtil.LerpUnclamped, static (a, b) => a + b, target));

    public static ValueTweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration,
        object? target = null) =>
        Play(new ValueTweener<Vector2>(getter, setter, end, duration, Vector2.Lerp, static (a, b) => a + b, target));

    public static ValueTweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration,
        object? target = null) =>
        Play(new ValueTweener<Vector3>(getter, setter, end, duration, Vector3.Lerp, static (a, b) => a + b, target));

    public static ValueTweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration,
        object? target = null) =>
        Play(new ValueTweener<Color>(getter, setter, end, duration, LerpColor, AddColor, target));

    /// <summary>Shakes a vector away from its value at the start and back; see <see cref="PunchTweener"/>.</summary>
    /// <param name="getter"></param>
    /// <param name="setter"></param>
    /// <param name="punch"></param>
    /// <param name="duration"></param>
    /// <param name="vibrato">swings per second of duration</param>
    /// <param name="elasticity">0..1, how far the return swings overshoot the start</param>
    /// <param name="target"></param>
    public static PunchTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f, object? target = null) =>
        Play(new PunchTweener(getter, setter, punch, duration, vibrato, elasticity, target));

    /// <summary>An empty sequence; fill it before the next frame starts.</summary>
    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>A tween that does nothing for <paramref name="seconds"/> and then runs <paramref name="callback"/>.</summary>
    public static Sequence DelayedCall(float seconds, Action callback) =>
        Sequence().AppendInterval(seconds).AppendCallback(callback);

    /// <summary>Kills the tweens on <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        EngineRuntime.Current.GetSystem<TweenSystem>()?.Kill(target, complete) ?? 0;

    public static bool IsTweening(object target) =>
        EngineRuntime.Current.GetSystem<TweenSystem>()?.IsTweening(target) ?? false;

    private static T Play<T>(T tween) where T : Tweener
    {
        EngineRuntime.Current.GetOrAddSystem<TweenSystem>().Add(tween);
        return tween;
    }

    // Unclamped, so overshooting eases (OutBack) overshoot colours too; the renderer clamps.
    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Color AddColor(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

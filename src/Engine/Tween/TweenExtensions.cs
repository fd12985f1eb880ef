using System.Numerics;

namespace Floodrun.Engine.Tween;

/// <summary>Tweens of common targets, and the fluent settings every tween takes before it starts.</summary>
public static class TweenExtensions
{
    /// <summary>Fades <paramref name="target"/>'s alpha to <paramref name="endAlpha"/> over <paramref name="duration"/> seconds.</summary>
    public static ValueTweener<float> TweenFade(this IAlphaTarget target, float endAlpha, float duration) =>
        Tweens.To(() => target.Alpha, a => target.Alpha = a, endAlpha, duration, target);

    public static ValueTweener<Vector3> TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.LocalPosition, p => transform.LocalPosition = p, end, duration, transform);

    /// <summary>Moves only the local Y coordinate (metres), leaving X and Z free for others.</summary>
    public static ValueTweener<float> TweenLocalMoveY(this Transform transform, float endY, float duration) =>
        Tweens.To(() => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y },
            endY, duration, transform);

    public static ValueTweener<Vector3> TweenMove(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.Position, p => transform.Position = p, end, duration, transform);

    public static ValueTweener<Vector3> TweenScale(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.LocalScale, s => transform.LocalScale = s, end, duration, transform);

    /// <summary>Punches the local scale by <paramref name="punch"/> and brings it back; see <see cref="PunchTweener"/>.</summary>
    public static PunchTweener TweenPunchScale(this Transform transform, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => transform.LocalScale, s => transform.LocalScale = s, punch, duration, vibrato, elasticity,
            transform);

    public static PunchTweener TweenPunchPosition(this Transform transform, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => transform.LocalPosition, p => transform.LocalPosition = p, punch, duration, vibrato,
            elasticity, transform);

    public static T SetEase<T>(this T tween, Ease ease) where T : Tweener
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start value is read after the wait.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tweener
    {
        tween.EnsureNotStarted();
        tween.Delay = MathF.Max(0f, seconds);
        return tween;
    }

    /// <summary>Treats the end value as an offset from the value at the start.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tweener
    {
        tween.EnsureNotStarted();
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Links the tween to an object: it stops quietly once that component or object is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tweener
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Runs <paramref name="callback"/> when the tween reaches its end (not when it is killed).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tweener
    {
        tween.CompleteCallback += callback;
        return tween;
    }

    /// <summary>Runs <paramref name="callback"/> once, when the delay has passed and the tween begins to move.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tweener
    {
        tween.StartCallback += callback;
        return tween;
    }

    /// <summary>Runs <paramref name="callback"/> after every frame's change of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tweener
    {
        tween.UpdateCallback += callback;
        return tween;
    }
}

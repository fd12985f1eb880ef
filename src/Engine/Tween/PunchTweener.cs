using System.Numerics;

namespace Floodrun.Engine.Tween;

/// <summary>
/// Shakes a vector value away from its start and back: the first swing goes out by the full punch, the
/// later swings alternate direction, shrink towards the end, and the value ends exactly at its start.
/// </summary>
public sealed class PunchTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _swings;
    private readonly float _elasticity;
    private Vector3 _start;

    /// <param name="getter"></param>

    /// <param name="setter"></param>
    /// <param name="punch"></param>
    /// <param name="duration"></param>    /// <param name="vibrato">swings per second of duration; at least two swings (out and back) always happen</param>
    /// <param name="elasticity">0..1: how far the return swings go past the start, relative to the punch</param>
    /// <param name="target"></param>
    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato, float elasticity, object? target)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        Duration = MathF.Max(0f, duration);
        _swings = Math.Max(2, (int)(Math.Max(0, vibrato) * Duration));
        _elasticity = MathUtil.Clamp01(elasticity);
        Target = target;
        // The swings carry the motion; easing would only bunch them up.
        Ease = Ease.Linear;
    }

    protected override void OnStart() => _start = _getter();

    protected override void Apply(float progress)
    {
        if (progress >= 1f)
        {
            _setter(_start);
            return;
        }

        _setter(_start + _punch * Offset(EaseCurves.Evaluate(Ease, progress)));
    }

    /// <summary>The fraction of the punch at progress <paramref name="u"/>.</summary>
    private float Offset(float u)
    {
        var s = MathUtil.Clamp01(u) * _swings;
        var swing = Math.Min((int)s, _swings - 1);
        var within = s - swing;
        var amplitude = swing == 0 ? 1f : _elasticity * (1f - (float)swing / _swings);
        var sign = swing % 2 == 0 ? 1f : -1f;
        return sign * amplitude * MathF.Sin(MathF.PI * within);
    }
}

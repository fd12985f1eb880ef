namespace Floodrun.Engine.Tween;

/// <summary>Moves a value read by a getter and written by a setter from its value at the start to an end value.</summary>
public sealed class ValueTweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T> _add;
    private readonly T _endArgument;
    private T _start = default!;
    private T _end = default!;

    internal ValueTweener(Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, object? target)
    {
        _getter = getter;
        _setter = setter;
        _endArgument = end;
        _lerp = lerp;
        _add = add;
        Duration = MathF.Max(0f, duration);
        Target = target;
    }

    /// <summary>The value at the start; meaningful once the tween has started.</summary>
    public T StartValue => _start;

    public T EndValue => _end;

    protected override void OnStart()
    {
        _start = _getter();
        _end = IsRelative ? _add(_start, _endArgument) : _endArgument;
    }

    protected override void Apply(float progress) =>
        _setter(progress >= 1f ? _end : _lerp(_start, _end, EaseCurves.Evaluate(Ease, progress)));
}

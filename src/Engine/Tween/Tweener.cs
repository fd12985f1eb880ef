namespace Floodrun.Engine.Tween;

/// <summary>
/// One running animation of a value over time (or a <see cref="Sequence"/> of them). Made by <see cref="Tweens"/>
/// and the extension methods of <see cref="TweenExtensions"/>; it starts moving in the first frame that begins
/// after it was made and advances in scaled game seconds. A new tween on the same target runs alongside the old one.
/// </summary>
public abstract class Tweener
{
    // Frames of 1/60 s summed in single precision fall short of whole seconds; a tween must still end on time.
    private const double KEndTolerance = 1e-5;

    private bool _started;
    private double _elapsed;

    /// <summary>The object the tween animates; when it is a destroyed component or object the tween stops quietly.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds from start to end, not counting <see cref="Delay"/>.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds to wait before the tween starts.</summary>
    public float Delay { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>The end value is an offset from the value at the start.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>Seconds this tween has run, its delay included.</summary>
    public float Elapsed => (float)_elapsed;

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public float TotalDuration => Delay + Duration;

    /// <summary>The sequence this tween belongs to; the sequence then drives it instead of the frame loop.</summary>
    public Sequence? Parent { get; internal set; }

    internal Action? CompleteCallback { get; set; }
    internal Action? UpdateCallback { get; set; }
    internal Action? StartCallback { get; set; }

    /// <summary>
    /// Stops the tween where it is. With <paramref name="complete"/> it first jumps to its end, which
    /// runs the remaining sequence callbacks and the completion callback.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            GoTo(TotalDuration);
        }

        IsKilled = true;
    }

    internal void Advance(float deltaTime) => GoTo(_elapsed + deltaTime);

    /// <summary>Moves to <paramref name="time"/> seconds after the tween began (delay included).</summary>
    internal void GoTo(double time)
    {
        if (!IsActive)
        {
            return;
        }

        if (IsTargetGone)
        {
            IsKilled = true;
            return;
        }

        _elapsed = time;
        if (time < Delay - KEndTolerance)
        {
            return;
        }

        try
        {
            if (!_started)
            {
                _started = true;
                StartCallback?.Invoke();
                OnStart();
            }

            var ended = time >= TotalDuration - KEndTolerance;
            var progress = ended || Duration <= 0f ? 1f : MathUtil.Clamp01((float)((time - Delay) / Duration));
            Apply(progress);
            UpdateCallback?.Invoke();
        }
        catch (Exception e)
        {
            IsKilled = true;
            Log.Error("Tween on {0} failed: {1}", Target ?? "(no target)", e);
            return;
        }

        if (time < TotalDuration - KEndTolerance)
        {
            return;
        }

        IsComplete = true;
        try
        {
            CompleteCallback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Tween completion callback on {0} failed: {1}", Target ?? "(no target)", e);
        }
    }

    private bool IsTargetGone => Target is Component { IsDestroyed: true } or SceneObject { IsDestroyed: true };

    /// <summary>Runs once, when the delay has passed: the place to read the start value.</summary>
    protected virtual void OnStart()
    {
    }

    /// <param name="progress">linear progress 0..1; subclasses apply <see cref="Ease"/></param>
    protected abstract void Apply(float progress);

    internal void EnsureNotStarted()
    {
        if (_started || _elapsed > 0)
        {
            throw new InvalidOperationException("A tween cannot be changed into a sequence once it has started");
        }
    }
}

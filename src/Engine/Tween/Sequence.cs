namespace Floodrun.Engine.Tween;

/// <summary>
/// Tweens, waits and callbacks laid out on one timeline and played as one tween. A sequence runs
/// linearly by default; its parts keep their own easing. Parts are added before the sequence starts.
/// </summary>
public sealed class Sequence : Tweener
{
    private readonly List<Entry> _entries = [];
    private float _lastStart;

    internal Sequence()
    {
        Ease = Ease.Linear;
    }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline so far.</summary>
    public Sequence Append(Tweener tween)
    {
        Add(Duration, tween, null);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the part added last, so both play together.</summary>
    public Sequence Join(Tweener tween)
    {
        Add(_lastStart, tween, null);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> from the start of the sequence.</summary>
    public Sequence Insert(float atSeconds, Tweener tween)
    {
        Add(MathF.Max(0f, atSeconds), tween, null);
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/> at the end of the timeline so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureNotStarted();
        _lastStart = Duration;
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a callback that runs when the timeline reaches its end so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(Duration, null, callback);
        return this;
    }

    /// <summary>Adds a callback that runs when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(MathF.Max(0f, atSeconds), null, callback);
        return this;
    }

    private void Add(float start, Tweener? tween, Action? callback)
    {
        EnsureNotStarted();
        if (tween is not null)
        {
            if (tween == this || tween.Parent is not null)
            {
                throw new InvalidOperationException("A tween can belong to one sequence only");
            }

            tween.EnsureNotStarted();
            tween.Parent = this;
        }

        var end = start + (tween?.TotalDuration ?? 0f);
        _entries.Add(new Entry(start, tween, callback));
        _lastStart = start;
        Duration = MathF.Max(Duration, end);
    }

    protected override void Apply(float progress)
    {
        var time = progress >= 1f ? Duration : EaseCurves.Evaluate(Ease, progress) * Duration;
        foreach (var entry in _entries)
        {
            if (time < entry.Start - 1e-5f)
            {
                continue;
            }

            if (entry.Tween is not null)
            {
                entry.Tween.GoTo(time - entry.Start);
            }
            else if (!entry.Fired)
            {
                entry.Fired = true;
                RunCallback(entry.Callback!);
            }
        }
    }

    private static void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("Sequence callback failed: {0}", e);
        }
    }

    private sealed class Entry(float start, Tweener? tween, Action? callback)
    {
        public float Start { get; } = start;
        public Tweener? Tween { get; } = tween;
        public Action? Callback { get; } = callback;
        public bool Fired { get; set; }
    }
}

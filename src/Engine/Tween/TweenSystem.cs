namespace Floodrun.Engine.Tween;

/// <summary>
/// Advances every tween of one runtime once per frame, after the behaviours' frame steps and routines,
/// by the frame's scaled game time. Tweens made during a frame start moving in the next one.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tweener> _active = [];
    private readonly List<Tweener> _pending = [];

    /// <summary>Tweens that are running or waiting for their first frame (parts of sequences not counted).</summary>
    public int Count => CountWhere(static _ => true);

    internal void Add(Tweener tween) => _pending.Add(tween);

    protected internal override void OnFrameStart()
    {
        _active.AddRange(_pending);
        _pending.Clear();
    }

    protected internal override void OnUpdate()
    {
        var dt = Runtime.Time.FrameDeltaTime;
        // Index loop: callbacks may add tweens, which land in _pending, never in _active.
        for (var i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.Parent is null)
            {
                tween.Advance(dt);
            }
        }

        _active.RemoveAll(static t => !t.IsActive || t.Parent is not null);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in _active.Concat(_pending).ToArray())
        {
            if (tween.Parent is null && tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>True while a tween on <paramref name="target"/> runs or waits to start.</summary>
    public bool IsTweening(object target) => CountWhere(t => Equals(t.Target, target)) > 0;

    private int CountWhere(Func<Tweener, bool> match)
    {
        var n = 0;
        foreach (var t in _active)
        {
            if (t.Parent is null && t.IsActive && match(t))
            {
                n++;
            }
        }

        foreach (var t in _pending)
        {
            if (t.Parent is null && t.IsActive && match(t))
            {
                n++;
            }
        }

        return n;
    }

    protected internal override void OnDisposed()
    {
        _active.Clear();
        _pending.Clear();
    }
}

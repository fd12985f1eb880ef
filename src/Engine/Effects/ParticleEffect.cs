namespace Floodrun.Engine.Effects;

/// <summary>A burst effect that plays once for <see cref="duration"/> seconds of game time.</summary>
public class ParticleEffect : Behaviour
{
    /// <summary>Main duration of one play, in scaled game seconds.</summary>
    public float duration = 1f;

    private float _elapsed;

    public bool IsPlaying { get; private set; }

    /// <summary>Starts (or restarts) the effect from its beginning.</summary>
    public void Play()
    {
        _elapsed = 0f;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (!IsPlaying)
            return;
        _elapsed += Runtime.Time.DeltaTime;
        if (_elapsed >= duration)
            IsPlaying = false;
    }

    protected internal override void OnDisable() => Stop();
}

using System.Collections;
using Floodrun.Engine;
using Floodrun.Engine.Effects;

namespace Floodrun.Game.Foundation;

/// <summary>A pooled effect that plays whenever it is handed out and goes back by itself once it has run.</summary>
public class PooledParticle : PooledObjectBase
{
    private ParticleEffect? _particle;

    protected override void Awake()
    {
        _particle = GetComponentInChildren<ParticleEffect>(includeInactive: true);
        if (_particle is null)
        {
            Log.Warning("{0} has no particle effect", this);
        }
    }

    protected override void OnEnable()
    {
        if (_particle is null)
        {
            return;
        }

        _particle.Play();
        StartCoroutine(CoRecycleAfterPlaying(_particle.duration));
    }

    private IEnumerator CoRecycleAfterPlaying(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Recycle();
    }
}

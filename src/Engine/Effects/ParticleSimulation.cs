namespace Floodrun.Engine.Effects;

/// <summary>Simulates every enabled particle effect once per frame, after the behaviours' frame steps and routines.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly List<ParticleEffect> _effects = [];

    /// <summary>Enabled effects, for drawing.</summary>
    public IReadOnlyList<ParticleEffect> Effects => _effects;

    internal void Add(ParticleEffect effect) => _effects.Add(effect);
    internal void Remove(ParticleEffect effect) => _effects.Remove(effect);

    protected internal override void OnUpdate()
    {
        var dt = Runtime.Time.FrameDeltaTime;
        foreach (var e in _effects)
        {
            e.Simulate(dt);
        }
    }
}

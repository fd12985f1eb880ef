/*
 * Checks how a particle effect emits, moves and ends by stepping a private engine runtime through
 * simulated time. Effect builds a configured effect that starts playing before it is returned, so
 * each test can read its first burst without a step. The tests then advance the runtime and
 * compare counts, velocities and play state with values worked out from the settings. The runtime
 * is seeded and disposed with the fixture.
 */
using System.Numerics;
using Floodrun.Engine.Effects;

namespace Floodrun.Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(seed: 7);

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Builds the effect under an inactive holder, so setup can fill in the fields before the
    /// effect is first enabled. Activating the holder is what starts it. Lifetime variation is
    /// zeroed first, so that all particles of a burst die together unless setup changes it.
    /// </summary>
    private static ParticleEffect Effect(Action<ParticleEffect> setup)
    {
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var fx = new SceneObject("Splash", holder.Transform).AddComponent<ParticleEffect>();
        fx.lifetimeVariation = 0f;
        setup(fx);
        holder.SetActive(true);
        return fx;
    }

    [Fact]
    public void A_burst_emits_its_count_and_every_particle_dies_after_its_lifetime()
    {
        var fx = Effect(f =>
        {
            f.count = 12;
            f.lifetime = 0.5f;
            f.duration = 0.2f;
            f.startColor = Color.White;
            f.endColor = Color.White.WithAlpha(0f);
        });
        Assert.Equal(12, fx.AliveCount);
        Assert.True(fx.IsPlaying);

        _runtime.StepSeconds(0.25f);
        // At 0.25 s the 0.2 s emission is over, but the particles live for 0.5 s, so the effect
        // still counts as playing.
        Assert.False(fx.IsEmitting);
        Assert.Equal(12, fx.AliveCount);
        // Half the lifetime has passed, so alpha is halfway from 1 to 0.
        Assert.Equal(0.5f, fx.Particles[0].Color.A, 0.05f);

        _runtime.StepSeconds(0.3f);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Particles_fly_within_the_cone_and_fall_with_gravity()
    {
        var fx = Effect(f =>
        {
            f.count = 50;
            f.speed = 4f;
            f.speedVariation = 0f;
            f.spread = 20f;
            f.lifetime = 5f;
            f.gravity = 0f;
        });
        foreach (var p in fx.Particles)
        {
            // The dot product of two unit vectors is the cosine of their angle, so staying within
            // 20 degrees means at least about 0.94. The small margin absorbs rounding.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= MathF.Cos(20f * MathUtil.Deg2Rad) - 1e-4f);
        }

        fx.gravity = 1f;
        var before = fx.Particles[0].Velocity.Y;
        _runtime.StepSeconds(0.5f);
        Assert.Equal(before - 9.81f * 0.5f, fx.Particles[0].Velocity.Y, 0.05f);
    }

    [Fact]
    public void A_looping_effect_bursts_every_cycle_until_stopped()
    {
        var fx = Effect(f =>
        {
            f.count = 5;
            f.duration = 0.5f;
            f.looping = true;
            f.lifetime = 10f;
        });
        _runtime.StepSeconds(1.05f);
        // Bursts at 0, 0.5 and 1.0 s give 3 x 5 = 15, and none has reached its 10 s lifetime.
        Assert.Equal(15, fx.AliveCount);

        fx.Stop();
        _runtime.StepSeconds(1f);
        Assert.Equal(15, fx.AliveCount);
        Assert.True(fx.IsPlaying);

        fx.Stop(clear: true);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Rate_and_cap_limit_emission_and_reactivation_plays_again()
    {
        var fx = Effect(f =>
        {
            f.count = 0;
            f.rateOverTime = 100f;
            f.duration = 1f;
            f.lifetime = 10f;
            f.maxParticles = 30;
        });
        _runtime.StepSeconds(0.2f);
        // 100 per second for 0.2 s is 20, with one either side for frame rounding.
        Assert.InRange(fx.AliveCount, 19, 21);
        _runtime.StepSeconds(1f);
        Assert.Equal(30, fx.AliveCount);

        fx.SceneObject.SetActive(false);
        Assert.Equal(0, fx.AliveCount);
        fx.count = 4;
        fx.SceneObject.SetActive(true);
        Assert.Equal(4, fx.AliveCount);
    }

    [Fact]
    public void Effects_leave_the_game_random_sequence_alone()
    {
        using var quiet = new EngineRuntime(seed: 7);
        var expected = quiet.Random.Value;

        // A second runtime has just been created, and Effect names no runtime when it builds its
        // objects, so the fixture's own must be current again.
        _runtime.MakeCurrent();
        Effect(f => f.count = 40);
        _runtime.StepSeconds(0.5f);

        Assert.Equal(expected, _runtime.Random.Value);
    }
}

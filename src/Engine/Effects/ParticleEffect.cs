using System.Numerics;
using System.Runtime.InteropServices;
using Floodrun.Engine.Audio;

namespace Floodrun.Engine.Effects;

/// <summary>
/// A burst effect: on <see cref="Play"/> it throws <see cref="count"/> particles out of its object in a cone
/// around the object's up, keeps emitting <see cref="rateOverTime"/> per second for <see cref="duration"/>
/// seconds (again and again when <see cref="looping"/>), and lets each particle fly, fall, fade and shrink over
/// its lifetime. Simulated in scaled game time once per frame, after the behaviours' frame steps.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;

    public bool looping;

    /// <summary>Plays whenever the effect is enabled on an active object (so a pooled effect plays on every reuse).</summary>
    public bool playOnAwake = true;

    /// <summary>Particles thrown out at the start of every cycle.</summary>
    public int count = 20;

    /// <summary>Particles per second emitted through the cycle, on top of the burst.</summary>
    public float rateOverTime;

    /// <summary>Start speed in metres per second.</summary>
    public float speed = 3f;

    /// <summary>0..1: each particle's speed is off by up to this fraction, either way.</summary>
    public float speedVariation = 0.3f;

    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1f;

    /// <summary>0..1: each particle's lifetime is off by up to this fraction, either way.</summary>
    public float lifetimeVariation = 0.2f;

    /// <summary>Diameter in metres at birth and at death.</summary>
    public float startSize = 0.25f;

    public float endSize = 0.05f;

    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiplies the pull of gravity (9.81 m/s² downwards); 0 floats, negative rises.</summary>
    public float gravity = 1f;

    /// <summary>Half-angle in degrees of the cone around the object's up; 180 throws in every direction.</summary>
    public float spread = 35f;

    /// <summary>Particles start anywhere within this many metres of the object.</summary>
    public float radius;

    /// <summary>Live particles beyond this are not emitted.</summary>
    public int maxParticles = 256;

    /// <summary>The host's sound effect (by name) played when the effect starts playing; empty plays none.</summary>
    public string sound = "";

    private const float KGravity = 9.81f;

    private readonly List<Particle> _particles = [];
    private RandomSource? _random;
    private float _cycleTime;
    private float _rateCarry;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsPlaying => IsEmitting || _particles.Count > 0;

    /// <summary>Inside an emission cycle (between <see cref="Play"/> and its end or <see cref="Stop"/>).</summary>
    public bool IsEmitting { get; private set; }

    public int AliveCount => _particles.Count;

    /// <summary>The live particles, for drawing; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => CollectionsMarshal.AsSpan(_particles);

    /// <summary>Starts a cycle with its burst now; does nothing while the effect is emitting.</summary>
    public void Play()
    {
        if (IsEmitting)
        {
            return;
        }

        IsEmitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        Emit(count);
        if (sound.Length > 0)
        {
            Runtime.GetSystem<AudioSystem>()?.PlayEffect(sound);
        }
    }

    /// <summary>Stops emitting; the particles in flight live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
        {
            _particles.Clear();
        }
    }

    public void Clear() => _particles.Clear();

    /// <summary>Throws out <paramref name="n"/> particles now, outside the cycle.</summary>
    public void Emit(int n)
    {
        // Its own generator, seeded from the object's path: how an effect looks must not shift the game's random
        // sequence (effects play on some clients only), and it stays the same from run to run.
        var random = _random ??= new RandomSource(Rendering.Shader.PropertyToID(Transform.Path));
        var origin = Transform.Position;
        var up = Transform.Up;
        for (var i = 0; i < n && _particles.Count < maxParticles; i++)
        {
            var direction = ConeDirection(up, spread, random);
            var v = speed * (1f + speedVariation * random.Range(-1f, 1f));
            var life = MathF.Max(0.01f, lifetime * (1f + lifetimeVariation * random.Range(-1f, 1f)));
            var offset = radius > 0f ? ConeDirection(Vector3.UnitY, 180f, random) * radius * random.Value : Vector3.Zero;
            _particles.Add(new Particle
            {
                Position = origin + offset,
                Velocity = direction * v,
                Lifetime = life,
                Size = startSize,
                Color = startColor,
            });
        }
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds: emission, then motion, ageing and deaths.</summary>
    internal void Simulate(float deltaTime)
    {
        if (IsEmitting)
        {
            _cycleTime += deltaTime;
            _rateCarry += rateOverTime * deltaTime;
            var due = (int)_rateCarry;
            _rateCarry -= due;
            Emit(due);
            if (_cycleTime >= duration)
            {
                if (looping && duration > 0f)
                {
                    _cycleTime -= duration;
                    Emit(count);
                }
                else
                {
                    IsEmitting = false;
                }
            }
        }

        var fall = new Vector3(0f, -KGravity * gravity * deltaTime, 0f);
        var span = CollectionsMarshal.AsSpan(_particles);
        var alive = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var p = span[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += fall;
            p.Position += p.Velocity * deltaTime;
            var t = p.Age / p.Lifetime;
            p.Size = startSize + (endSize - startSize) * t;
            p.Color = Color.Lerp(startColor, endColor, t);
            span[alive++] = p;
        }

        _particles.RemoveRange(alive, _particles.Count - alive);
    }

    private static Vector3 ConeDirection(Vector3 axis, float halfAngleDegrees, RandomSource random)
    {
        var cosMax = MathF.Cos(MathUtil.Clamp(halfAngleDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        var cos = 1f - random.Value * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = random.Range(0f, MathF.Tau);
        var a = Vector3.Normalize(axis);
        var helper = MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, a));
        var w = Vector3.Cross(a, u);
        return a * cos + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sin;
    }

    protected internal override void OnEnable()
    {
        Runtime.GetOrAddSystem<ParticleSimulation>().Add(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop(clear: true);
        Runtime.GetSystem<ParticleSimulation>()?.Remove(this);
    }
}

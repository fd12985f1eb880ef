using System.Numerics;
using Floodrun.Engine;
using Floodrun.Game.Match;

namespace Floodrun.Game.Level;

/// <summary>
/// A platform that goes up and down by itself once the match is playing: it waits at the bottom, rises by
/// <see cref="rise"/>, waits at the top and comes back, over and over. Every client starts its clock at the
/// start of play, so the copies move nearly together without any traffic.
/// </summary>
public sealed class PlatformShuttle : Behaviour
{
    public Vector3 rise = new(0f, 4f, 0f);
    public float bottomWait = 3f;
    public float topWait = 2f;
    public float travelSeconds = 2f;

    private Vector3 _bottom;
    private bool _running;
    private float _clock;

    protected override void Awake() => _bottom = Transform.Position;

    protected override void OnEnable() => GameController.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => GameController.OnGameStateChanged -= OnGameStateChanged;

    protected override void Update()
    {
        if (!_running)
        {
            return;
        }

        _clock += Time.DeltaTime;
        Transform.Position = _bottom + rise * Height(_clock);
    }

    /// <summary>Share of the rise (0 bottom, 1 top) at <paramref name="seconds"/> into the cycle.</summary>
    public float Height(float seconds)
    {
        var travel = MathF.Max(travelSeconds, 1e-3f);
        var cycle = bottomWait + travel + topWait + travel;
        var t = seconds % cycle;
        if (t < bottomWait)
        {
            return 0f;
        }

        t -= bottomWait;
        if (t < travel)
        {
            return Smooth(t / travel);
        }

        t -= travel;
        if (t < topWait)
        {
            return 1f;
        }

        return 1f - Smooth((t - topWait) / travel);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Playing)
        {
            _running = true;
        }
    }
}

namespace Floodrun.Engine;

/// <summary>Game time of one runtime, in seconds. Advanced only by <see cref="EngineRuntime.Step"/>.</summary>
public sealed class GameClock
{
    /// <summary>Seconds of scaled game time since the runtime started.</summary>
    public float Now => (float)TimeAsDouble;
    public double TimeAsDouble { get; internal set; }

    /// <summary>Seconds of game time in this frame (the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double UnscaledTime { get; internal set; }

    /// <summary>Seconds per physics step; 50 Hz by default.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    public double FixedTime { get; internal set; }

    /// <summary>Multiplies the passing of game time; 0 pauses it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = MathF.Max(0f, value);
    }

    /// <summary>A frame longer than this is cut short, so a stall does not burst into many physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Fixed steps still to run in this frame, the current one included; 0 outside the fixed steps.</summary>
    public int FixedStepsLeft { get; internal set; }

    private float _timeScale = 1f;
}

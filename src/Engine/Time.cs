namespace Floodrun.Engine;

/// <summary>The current runtime's game time, in seconds.</summary>
public static class Time
{
    private static GameClock Clock => EngineRuntime.Current.Time;

    /// <summary>Scaled game seconds since start.</summary>
    public static float Now => Clock.Now;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}

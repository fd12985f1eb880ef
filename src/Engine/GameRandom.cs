namespace Floodrun.Engine;

/// <summary>The current runtime's shared random generator.</summary>
public static class GameRandom
{
    private static RandomSource Source => EngineRuntime.Current.Random;

    /// <inheritdoc cref="RandomSource.Range(int, int)"/>
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="RandomSource.Range(float, float)"/>
    public static float Range(float min, float max) => Source.Range(min, max);

    public static float Value => Source.Value;

    public static void Seed(int seed) => Source.Seed(seed);
}

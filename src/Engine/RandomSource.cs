namespace Floodrun.Engine;

/// <summary>The runtime's one random generator; seed it for repeatable tests.</summary>
public sealed class RandomSource
{
    private Random _random;

    // The runtime's one unseeded generator: everything else seeds or draws from it.
    public RandomSource(int? seed = null) => _random = new Random(seed ?? Random.Shared.Next());

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer with <paramref name="minInclusive"/> ≤ n &lt; <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float with min ≤ x ≤ max.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in 0..1.</summary>
    public float Value => (float)_random.NextDouble();
}

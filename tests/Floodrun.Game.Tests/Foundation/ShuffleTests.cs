/*
 * Checks Shuffle against a System.Random with the runtime's seed. Creating the EngineRuntime seeds
 * the shared generator behind GameRandom, from which Shuffle draws, so its draws can be predicted.
 */
using Floodrun.Engine;
using Floodrun.Game.Foundation;

namespace Floodrun.Game.Tests.Foundation;

public sealed class ShuffleTests : IDisposable
{
    private const int KSeed = 42;
    private readonly EngineRuntime _runtime = new(seed: KSeed);

    public void Dispose() => _runtime.Dispose();

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 7 })]
    public void Lists_of_zero_or_one_element_are_left_alone_and_draw_nothing(int[] items)
    {
        var list = items.ToList();

        list.Shuffle();

        Assert.Equal(items, list);
        // A fresh Random's first number matches only if Shuffle has drawn nothing.
        Assert.Equal(new Random(KSeed).Next(0, 1000), GameRandom.Range(0, 1000));
    }

    [Fact]
    public void The_order_is_forward_fisher_yates_on_the_shared_generator()
    {
        var list = Enumerable.Range(0, 10).ToList();
        var expected = list.ToArray();
        var random = new Random(KSeed);
        // Position i swaps with itself or a later one; the last has no partner, so ten elements
        // take nine draws.
        for (var i = 0; i < expected.Length - 1; i++)
        {
            var j = random.Next(i, expected.Length);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }

        list.Shuffle();

        Assert.Equal(expected, list);
        Assert.Equal(Enumerable.Range(0, 10), list.Order());
    }

    [Fact]
    public void Two_elements_swap_about_half_the_time()
    {
        const int runs = 4000;
        var swapped = 0;
        for (var run = 0; run < runs; run++)
        {
            var pair = new[] { "a", "b" };
            pair.Shuffle();
            if (pair[0] == "b")
            {
                swapped++;
            }
        }

        // One standard deviation over 4000 runs is about 0.008, so the range allows about five
        // either way.
        Assert.InRange(swapped / (double)runs, 0.46, 0.54);
    }
}

using Floodrun.Engine;

namespace Floodrun.Game.Foundation;

public static class ShuffleExtension
{
    /// <summary>
    /// Permutes <paramref name="list"/> in place (forward Fisher-Yates) with the engine's shared random generator,
    /// so a seeded runtime shuffles the same way every time.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var j = GameRandom.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/*
 * Computes repeatable 2D noise in the range 0 to 1. Noise hashes the four corners of the cell
 * around the point through the shuffled table, takes a gradient value at each and blends them with
 * faded weights.
 */
namespace Floodrun.Engine;

/// <summary>Improved gradient noise over a fixed permutation, so every client sees the same field.</summary>
internal static class Perlin
{
    private static readonly int[] Permutation = BuildPermutation();

    public static float Noise(float x, float y)
    {
        // Masking wraps negative cells too: x = -0.25 gives cell 255 and fraction 0.75. The field
        // therefore repeats every 256 units.
        var xi = (int)MathF.Floor(x) & 255;
        var yi = (int)MathF.Floor(y) & 255;
        var xf = x - MathF.Floor(x);
        var yf = y - MathF.Floor(y);
        var u = Fade(xf);
        var v = Fade(yf);
        var p = Permutation;
        // The largest index is 255 + 255 + 1 = 511, which is why the table is doubled to 512
        // entries.
        var aa = p[p[xi] + yi];
        var ab = p[p[xi] + yi + 1];
        var ba = p[p[xi + 1] + yi];
        var bb = p[p[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        var x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        var n = Lerp(x1, x2, v); // about -1..1
        // At whole coordinates n is 0, so the result is 0.5.
        return Math.Clamp((n + 1f) * 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Maps 0 to 0, 0.5 to 0.5 and 1 to 1 with zero slope at both ends, so neighbouring cells join
    /// without creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static int[] BuildPermutation()
    {
        // A fixed shuffle (seeded LCG) rather than a random one: the field must match across runs.
        var perm = new int[256];
        for (var i = 0; i < 256; i++)
        {
            perm[i] = i;
        }

        // The seed, the multiplier, the uint wrap-around and the downward loop all decide the
        // shuffle; changing one changes the whole field.
        uint state = 0x2545F491;
        for (var i = 255; i > 0; i--)
        {
            state = state * 1664525 + 1013904223;
            var j = (int)(state % (uint)(i + 1));
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }

        var doubled = new int[512];
        for (var i = 0; i < 512; i++)
        {
            doubled[i] = perm[i & 255];
        }

        return doubled;
    }
}

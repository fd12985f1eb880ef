namespace Floodrun.Desktop.Rendering;

/// <summary>
/// The built-in textures, drawn in code as RGBA bytes. They are light, mostly grey patterns: the material's
/// colour tints them, so one "stripes" serves a red hazard and a blue one. All tile seamlessly.
/// </summary>
internal static class TexturePatterns
{
    public const int Size = 128;

    public static readonly string[] Names = ["white", "checker", "grid", "stripes", "water", "wood", "arrows", "dots"];

    /// <summary>Every pattern by name, painted on two pool threads; touches no raylib, so any thread may call it.</summary>
    public static IReadOnlyDictionary<string, byte[]> PaintAll() =>
        Names.AsParallel().WithDegreeOfParallelism(2).ToDictionary(name => name, name => Generate(name)!, StringComparer.Ordinal);

    /// <summary>Pixels of <paramref name="name"/>, row by row from the top, or null for an unknown name.</summary>
    public static byte[]? Generate(string name) => name switch
    {
        "white" => Fill((_, _) => 1f),
        "checker" => Fill((x, y) => ((x / 16 + y / 16) % 2 == 0) ? 1f : 0.82f),
        "grid" => Fill((x, y) => x % 32 < 2 || y % 32 < 2 ? 0.72f : 1f),
        "stripes" => Fill((x, y) => (x + y) % 32 < 16 ? 1f : 0.55f),
        "water" => Fill(Water),
        "wood" => Fill(Wood),
        "arrows" => Fill(Arrows),
        "dots" => Fill((x, y) => Dist(x % 32, y % 32, 16, 16) < 7 ? 0.7f : 1f),
        _ => null,
    };

    private static float Water(int x, int y)
    {
        var u = x / (float)Size * MathF.Tau;
        var v = y / (float)Size * MathF.Tau;
        var ripple = MathF.Sin(u * 2f + MathF.Sin(v * 3f) * 1.2f) * MathF.Sin(v * 2f + MathF.Cos(u) * 0.8f);
        return ripple > 0.55f ? 1f : 0.86f + 0.08f * ripple;
    }

    private static float Wood(int x, int y)
    {
        // Four planks across the texture, each with its own grain phase.
        var plank = y / 32;
        if (y % 32 < 2)
        {
            return 0.6f;
        }

        var grain = MathF.Sin((x / (float)Size * MathF.Tau * 3f) + plank * 1.7f + MathF.Sin(y * 0.35f + plank) * 0.6f);
        return 0.86f + 0.08f * grain - ((x + plank * 40) % Size < 2 ? 0.25f : 0f);
    }

    private static float Arrows(int x, int y)
    {
        // Chevrons pointing up the texture (towards V = 1), four per repeat.
        var cx = x % 64 - 32;
        var cy = y % 64;
        var arm = Math.Abs(cx) + cy;
        return arm % 64 is > 16 and < 34 ? 1f : 0.6f;
    }

    private static float Dist(int x, int y, int cx, int cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static byte[] Fill(Func<int, int, float> shade)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var v = (byte)Math.Clamp((int)MathF.Round(shade(x, y) * 255f), 0, 255);
                var i = (y * Size + x) * 4;
                pixels[i] = v;
                pixels[i + 1] = v;
                pixels[i + 2] = v;
                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }

    /// <summary>A soft round spot, white with alpha falling to the edge, for particles.</summary>
    public static byte[] SoftDot(int size)
    {
        var pixels = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Dist(x, y, (int)r, (int)r) / r;
                var a = Math.Clamp(1f - d * d, 0f, 1f);
                var i = (y * size + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }

        return pixels;
    }
}

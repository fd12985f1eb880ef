using System.Numerics;

namespace Floodrun.Desktop.UI;

/// <summary>
/// Paints a square sprite from shapes given as signed distances (negative inside, in pixels), so every edge is
/// smooth at any size. Coordinates are pixels with y growing downwards, as in the texture.
/// </summary>
internal sealed class SpritePainter
{
    private readonly Vector4[] _pixels;

    public SpritePainter(int size)
    {
        Size = size;
        // clear pixels are white, not black, so filtering at shape edges fades instead of darkening
        _pixels = new Vector4[size * size];
        Array.Fill(_pixels, new Vector4(1f, 1f, 1f, 0f));
    }

    public int Size { get; }

    /// <summary>Covers the shape with <paramref name="colour"/> (straight alpha, 0..1), over what is there.</summary>
    public void Fill(Func<Vector2, float> distance, Vector4 colour) => Fill(distance, _ => colour);

    /// <summary>Covers the shape with a colour that varies across it (gradients).</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> colourAt)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                ref var p = ref _pixels[y * Size + x];
                var colour = colourAt(new Vector2(x + 0.5f, y + 0.5f));
                var a = colour.W * coverage;
                var outA = a + p.W * (1f - a);
                if (outA <= 0f)
                {
                    continue;
                }

                var rgb = (new Vector3(colour.X, colour.Y, colour.Z) * a + new Vector3(p.X, p.Y, p.Z) * p.W * (1f - a)) / outA;
                p = new Vector4(rgb, outA);
            }
        }
    }

    /// <summary>Removes what is painted inside the shape (for holes and cut-outs).</summary>
    public void Erase(Func<Vector2, float> distance)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                _pixels[y * Size + x].W *= 1f - coverage;
            }
        }
    }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = Vector4.Clamp(_pixels[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            bytes[i * 4] = (byte)p.X;
            bytes[i * 4 + 1] = (byte)p.Y;
            bytes[i * 4 + 2] = (byte)p.Z;
            bytes[i * 4 + 3] = (byte)p.W;
        }

        return bytes;
    }
}

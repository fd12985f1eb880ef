using Raylib_cs;

namespace Floodrun.Desktop.Tests;

/// <summary>A PNG's pixels, for checking what a screenshot shows. Reading a file needs no window.</summary>
internal sealed unsafe class Picture
{
    private readonly Color[] _pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            throw new InvalidDataException($"{path} is not a readable image");
        }

        try
        {
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Span<Color>(colors, image.Width * image.Height).ToArray();
            Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The share (0..1) of pixels in the band of rows [top, bottom) (fractions of the height) that match.</summary>
    public double Share(Func<Color, bool> match, double top = 0, double bottom = 1)
    {
        var from = (int)(top * Height) * Width;
        var to = (int)(bottom * Height) * Width;
        var hits = 0;
        for (var i = from; i < to; i++)
        {
            if (match(_pixels[i]))
            {
                hits++;
            }
        }

        return (double)hits / Math.Max(1, to - from);
    }

    /// <summary>The share of the most common colour, at 4 bits per channel.</summary>
    public double LargestFlatShare() =>
        _pixels.GroupBy(Quantize).Max(g => g.Count()) / (double)_pixels.Length;

    public int DistinctColours() => _pixels.Select(Quantize).Distinct().Count();

    private static int Quantize(Color c) => (c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4;
}

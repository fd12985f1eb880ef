namespace Floodrun.Desktop.UI;

/// <summary>
/// The vertical measures of a TrueType or OpenType font, in font units, as the font loader scales by them: it
/// sizes a font so that <see cref="Ascent"/> − <see cref="Descent"/> is the pixel size asked for, and puts the
/// baseline <see cref="Ascent"/> below the top of the line.
/// </summary>
internal readonly record struct FontMetrics(int UnitsPerEm, int Ascent, int Descent)
{
    /// <summary>The measures from the font's "head" and "hhea" tables (a single font, not a collection); false for
    /// bytes that do not hold both whole, or hold measures no font has.</summary>
    public static bool TryRead(byte[] font, out FontMetrics metrics)
    {
        metrics = default;
        if (font.Length < 12)
        {
            return false;
        }

        var tables = ReadU16(font, 4);
        int head = -1, hhea = -1;
        for (var t = 0; t < tables && 12 + (16 * t) + 16 <= font.Length; t++)
        {
            var entry = 12 + (16 * t);
            var tag = System.Text.Encoding.ASCII.GetString(font, entry, 4);
            var offset = (int)Math.Min(ReadU32(font, entry + 8), int.MaxValue);
            head = tag == "head" ? offset : head;
            hhea = tag == "hhea" ? offset : hhea;
        }

        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 8 > font.Length)
        {
            return false;
        }

        metrics = new FontMetrics(ReadU16(font, head + 18), (short)ReadU16(font, hhea + 4), (short)ReadU16(font, hhea + 6));
        return metrics.UnitsPerEm > 0 && metrics.Ascent > metrics.Descent;
    }

    /// <summary>Pixels of one em when the loader is asked for <paramref name="pixelSize"/>.</summary>
    public float EmAt(float pixelSize) => pixelSize * UnitsPerEm / (Ascent - Descent);

    /// <summary>The pixel size to ask the loader for so that one em is <paramref name="em"/> pixels.</summary>
    public float SizeForEm(float em) => em * (Ascent - Descent) / UnitsPerEm;

    /// <summary>Pixels from the top of the line to the baseline at <paramref name="pixelSize"/>.</summary>
    public float BaselineAt(float pixelSize) => pixelSize * Ascent / (Ascent - Descent);

    private static int ReadU16(byte[] b, int at) => (b[at] << 8) | b[at + 1];

    private static uint ReadU32(byte[] b, int at) =>
        (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]);
}

namespace Floodrun.Desktop.UI;

/// <summary>A sprite painted in memory, not yet on the GPU: RGBA bytes of a square <paramref name="Size"/> pixels wide.</summary>
/// <param name="Name"></param>
/// <param name="Size"></param>
/// <param name="Border">the nine-slice border in pixels; 0 stretches the whole sprite</param>
/// <param name="Rgba"></param>
internal sealed record PaintedSprite(string Name, int Size, int Border, byte[] Rgba);

using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.Rendering;

/// <summary>Turns square RGBA pixels painted in managed memory into a GPU texture (window thread only).</summary>
internal static class RgbaTexture
{
    public static unsafe Texture2D Upload(byte[] pixels, int size)
    {
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return LoadTextureFromImage(image);
        }
    }
}

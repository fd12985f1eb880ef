namespace Floodrun.Engine.UI;

/// <summary>A coloured rectangle, or a sprite by name tinted with <see cref="Graphic.color"/>.</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite's name in the host's sprite atlas; empty or null draws a plain rectangle.</summary>
    public string? sprite;

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>Filled images: the part drawn, 0..1 (1 is the whole image).</summary>
    public float fillAmount = 1f;

    public bool fillClockwise = true;

    /// <summary>Keep the sprite's square shape inside a non-square rectangle (centred).</summary>
    public bool preserveAspect;

    /// <summary>Sliced images: size of the sprite's corners as a multiple of their natural size (16 canvas units for "panel").</summary>
    public float borderScale = 1f;
}

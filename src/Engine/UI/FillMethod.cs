namespace Floodrun.Engine.UI;

public enum FillMethod
{
    /// <summary>A pie from the top centre, clockwise unless <see cref="Image.fillClockwise"/> is off.</summary>
    Radial360,

    /// <summary>From the left edge.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,
}

namespace Floodrun.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite (or plain colour) stretched over the rectangle.</summary>
    Simple,

    /// <summary>The sprite's corners kept at their size and its middle stretched (rounded panels).</summary>
    Sliced,

    /// <summary>Only the part given by <see cref="Image.fillAmount"/> and <see cref="Image.fillMethod"/> is drawn.</summary>
    Filled,
}

using Floodrun.Engine.Tween;

namespace Floodrun.Engine.UI;

/// <summary>
/// Something a canvas draws in its element's rectangle: an <see cref="Image"/> or a <see cref="Text"/>. One per
/// object. Drawn in tree order (a later sibling over an earlier one, children over their parent) and, when
/// <see cref="raycastTarget"/> is set, hit by pointers in the reverse of that order.
/// </summary>
public abstract class Graphic : Behaviour, IAlphaTarget
{
    /// <summary>Colour (and alpha) multiplied with the canvas groups' alpha when drawn.</summary>
    public Color color = Color.White;

    /// <summary>Pointers hit this graphic's rectangle, and so reach the handlers on it and above it.</summary>
    public bool raycastTarget = true;

    /// <summary>A runtime tint multiplied into <see cref="color"/>, set by buttons for hover and press; not scene data.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The alpha of <see cref="color"/>, for fades.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color with { A = value };
    }

    /// <summary>The element's rectangle transform, added when missing.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The colour to draw with: <see cref="color"/> times <see cref="TintColor"/> times <paramref name="groupAlpha"/>.</summary>
    public Color DrawColor(float groupAlpha) =>
        new(color.R * TintColor.R, color.G * TintColor.G, color.B * TintColor.B, color.A * TintColor.A * groupAlpha);
}

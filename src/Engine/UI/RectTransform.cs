using System.Numerics;

namespace Floodrun.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in canvas units (reference pixels). Lives beside the
/// object's <see cref="Transform"/>: the Transform gives parenting, sibling order (the draw order) and the local
/// scale, applied around the pivot, and its local x and y, added to <see cref="anchoredPosition"/> (so a move of
/// either shows); this gives the rectangle. An object without one fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle, as a fraction of its size, that the anchored position places.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size added to the anchors' span, in canvas units; the plain size when both anchors meet.</summary>
    public Vector2 sizeDelta = new(100, 100);

    private Rect _screenRect;
    private Rect _rect;

    /// <summary>
    /// The rectangle the UI last resolved for this element (each frame before pointer events and when drawing):
    /// screen pixels for a screen-space canvas, canvas units around the canvas pivot for a world-space one.
    /// </summary>
    public Rect ScreenRect => _screenRect;

    /// <summary>The rectangle the UI last resolved for this element in canvas units, before any scaling.</summary>
    public Rect Rect => _rect;

    internal void SetResolved(Rect rect, Rect screenRect)
    {
        _rect = rect;
        _screenRect = screenRect;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => _screenRect.Contains(screenPoint);

    /// <summary>This element's rectangle inside <paramref name="parent"/>, both in the parent's units.</summary>
    public Rect CalculateRect(Rect parent)
    {
        var anchorLow = parent.Min + parent.Size * anchorMin;
        var anchorHigh = parent.Min + parent.Size * anchorMax;
        var size = anchorHigh - anchorLow + sizeDelta;
        var local = Transform.LocalPosition;
        var pivotAt = anchorLow + (anchorHigh - anchorLow) * pivot + anchoredPosition + new Vector2(local.X, local.Y);
        var min = pivotAt - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size there.</summary>
    public void SetFixed(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
    }
}

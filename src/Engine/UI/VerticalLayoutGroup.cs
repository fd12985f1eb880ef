using System.Numerics;

namespace Floodrun.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom in child order (so reordering the children reorders the list),
/// each keeping its own height (<see cref="RectTransform.sizeDelta"/>.y). The UI applies it each frame before
/// pointer events and before drawing, writing the children's rectangle fields.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;

    /// <summary>Gap between neighbours, in canvas units.</summary>
    public float spacing;

    /// <summary>Children span the width inside the padding; otherwise they keep their width and are centred.</summary>
    public bool childControlWidth = true;

    /// <summary>Grow or shrink this element's own height to fit the children (needs its anchors level in y).</summary>
    public bool fitHeightToContent;

    /// <summary>Height of the children, gaps and padding, in canvas units.</summary>
    public float PreferredHeight()
    {
        var total = paddingTop + paddingBottom;
        var count = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            total += HeightOf(child) + (count++ > 0 ? spacing : 0f);
        }

        return total;
    }

    /// <summary>Places the children inside <paramref name="own"/>, this element's rectangle in its own units.</summary>
    internal void Arrange(Rect own)
    {
        var top = -paddingTop;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            var height = HeightOf(child);
            if (childControlWidth)
            {
                rt.anchorMin = new Vector2(0f, 1f);
                rt.anchorMax = new Vector2(1f, 1f);
                rt.sizeDelta = new Vector2(-(paddingLeft + paddingRight), height);
                rt.anchoredPosition = new Vector2(paddingLeft - (paddingLeft + paddingRight) * rt.pivot.X, top - height * (1f - rt.pivot.Y));
            }
            else
            {
                var width = rt.CalculateRect(own).Width;
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
                rt.sizeDelta = new Vector2(width, height);
                var centreOffset = (paddingLeft - paddingRight) * 0.5f;
                rt.anchoredPosition = new Vector2(centreOffset + width * (rt.pivot.X - 0.5f), top - height * (1f - rt.pivot.Y));
            }

            top -= height + spacing;
        }
    }

    private static float HeightOf(Transform child)
    {
        // the layout sets the children's anchors level in y, so sizeDelta.y is the height
        return child.SceneObject.GetComponent<RectTransform>()?.sizeDelta.Y ?? 0f;
    }
}

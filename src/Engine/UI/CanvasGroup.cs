using Floodrun.Engine.Tween;

namespace Floodrun.Engine.UI;

/// <summary>
/// Groups a UI subtree: its alpha multiplies down the tree, and its flags gate pointer input. With
/// <see cref="blocksRaycasts"/> off the subtree is not hit at all (pointers reach what is behind it); with
/// <see cref="interactable"/> off it is hit, and stops pointers, but its buttons, fields and pointer handlers
/// get no presses, clicks, enters or drags.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    /// <summary>Opacity 0..1, multiplied with the groups above and each graphic's own colour.</summary>
    public float alpha = 1f;

    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary><see cref="alpha"/>, for fades.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = value;
    }
}

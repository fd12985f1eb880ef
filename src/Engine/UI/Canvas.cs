using System.Numerics;

namespace Floodrun.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas lays its children out in a virtual screen of
/// <see cref="referenceResolution"/> scaled to the window; a world-space canvas sits at its transform, its
/// <see cref="RectTransform"/> size in canvas units of <see cref="worldUnitsPerPixel"/> world units each.
/// A canvas inside another canvas is drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Screen-space canvases draw in rising order; a higher one is on top and takes pointer events first.</summary>
    public int sortOrder;

    /// <summary>The screen size, in canvas units, the layout is made for.</summary>
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two (logarithmically).
    /// Ignored while <see cref="shrinkToFit"/>.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Scales so the whole reference screen fits inside the window (by the narrower side): a window of
    /// another shape, 4:3 or very wide, keeps every control on screen instead of cutting the edges off.</summary>
    public bool shrinkToFit = true;

    /// <summary>World-space canvases: world units per canvas unit.</summary>
    public float worldUnitsPerPixel = 0.01f;

    internal int RegistrationIndex { get; set; }

    /// <summary>Screen pixels per canvas unit for a window of <paramref name="screenSize"/> pixels.</summary>
    public float ScaleFactorFor(Vector2 screenSize)
    {
        if (renderMode == CanvasRenderMode.WorldSpace)
        {
            return 1f;
        }

        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
        {
            return 1f;
        }

        var byWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        var byHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        if (shrinkToFit)
        {
            return MathF.Pow(2f, MathF.Min(byWidth, byHeight));
        }

        return MathF.Pow(2f, MathUtil.Lerp(byWidth, byHeight, Math.Clamp(matchWidthOrHeight, 0f, 1f)));
    }

    /// <summary>A world-space canvas's point in world units, from canvas units around its pivot.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint) =>
        Transform.TransformPoint(new Vector3(canvasPoint.X * worldUnitsPerPixel, canvasPoint.Y * worldUnitsPerPixel, 0f));

    /// <summary>True when no canvas sits above this one; only root canvases are drawn on their own.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<UiSystem>().AddCanvas(this);

    protected internal override void OnDisable() => Runtime.GetSystem<UiSystem>()?.RemoveCanvas(this);
}

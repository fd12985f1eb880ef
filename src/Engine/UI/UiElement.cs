namespace Floodrun.Engine.UI;

/// <summary>
/// One visible UI object as resolved for a frame, in draw order. <paramref name="Rect"/> is in screen pixels
/// (origin bottom-left, y up) for a screen-space canvas and in canvas units around the pivot for a world-space one.
/// </summary>
/// <param name="Object">the scene object</param>
/// <param name="Graphic">its enabled graphic, if it has one</param>
/// <param name="Rect">where it is drawn</param>
/// <param name="Scale">drawn size per canvas unit (the canvas scale times the local scales above)</param>
/// <param name="Alpha">the canvas groups' alpha multiplied down to here</param>
/// <param name="BlocksRaycasts">no group above has switched pointer hits off</param>
/// <param name="Interactable">no group above has switched interaction off</param>
/// <param name="Clip">the rectangle a mask above limits drawing and hits to, if any</param>
public readonly record struct UiElement(
    SceneObject Object,
    Graphic? Graphic,
    Rect Rect,
    float Scale,
    float Alpha,
    bool BlocksRaycasts,
    bool Interactable,
    Rect? Clip);

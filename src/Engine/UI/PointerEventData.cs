using System.Numerics;

namespace Floodrun.Engine.UI;

/// <summary>One pointer (a finger, or the mouse) as the UI sees it when it calls a pointer handler.</summary>
public sealed class PointerEventData
{
    /// <summary>The finger id of the touch, or <see cref="Input.TouchContact.MouseId"/> for the mouse.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now, in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True between the pointer going down and coming up.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The object whose handler took the press (the up and click go to it), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object of the topmost graphic under the pointer now, if any.</summary>
    public SceneObject? Hovered { get; internal set; }
}

namespace Floodrun.Engine.Input;

/// <summary>Where a finger is in its touch, as seen in one frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary,

    /// <summary>The finger came up this frame; the touch is gone next frame.</summary>
    Ended,

    /// <summary>The device gave the touch up (the window lost it, for example); gone next frame.</summary>
    Canceled,
}

namespace Floodrun.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D scene, its reference resolution scaled to the window.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in the world by its transform (labels above characters); drawn facing the camera.</summary>
    WorldSpace,
}

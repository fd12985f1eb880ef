namespace Floodrun.Engine.UI;

/// <summary>Implemented by a behaviour on a UI object; called by the UI system at frame start, before frame steps.</summary>
public interface IDragHandler
{
    /// <summary>A pointer that went down on this object moved (each frame it moves, until it comes up).</summary>
    void OnDrag(PointerEventData eventData);
}

namespace Floodrun.Engine.UI;

/// <summary>Implemented by a behaviour on a UI object; called by the UI system at frame start, before frame steps.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer that went down on this object came up, wherever it is now.</summary>
    void OnPointerUp(PointerEventData eventData);
}

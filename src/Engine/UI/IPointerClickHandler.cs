namespace Floodrun.Engine.UI;

/// <summary>Implemented by a behaviour on a UI object; called by the UI system at frame start, before frame steps.</summary>
public interface IPointerClickHandler
{
    /// <summary>The pointer went down and came up on this object.</summary>
    void OnPointerClick(PointerEventData eventData);
}

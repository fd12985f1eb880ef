namespace Floodrun.Engine.UI;

/// <summary>Implemented by a behaviour on a UI object; called by the UI system at frame start, before frame steps.</summary>
public interface IPointerExitHandler
{
    /// <summary>A pointer left this object's rectangle, or its touch ended.</summary>
    void OnPointerExit(PointerEventData eventData);
}

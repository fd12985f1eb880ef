namespace Floodrun.Engine.UI;

/// <summary>Implemented by a behaviour on a UI object; called by the UI system at frame start, before frame steps.</summary>
public interface IPointerEnterHandler
{
    /// <summary>A pointer moved over this object's rectangle or a child's (every object up the tree hears it, innermost first).</summary>
    void OnPointerEnter(PointerEventData eventData);
}

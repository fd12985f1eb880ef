namespace Floodrun.Engine.UI;

/// <summary>Implemented by a behaviour on a UI object; called by the UI system at frame start, before frame steps.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down on this object's graphic or a child's (the topmost handler up the tree gets it).</summary>
    void OnPointerDown(PointerEventData eventData);
}

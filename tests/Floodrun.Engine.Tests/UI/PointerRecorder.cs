/*
 * Acts as a probe for the pointer tests: implementing the handler interfaces makes its object a
 * receiver, and each call appends one entry, so the list keeps the order of delivery.
 */
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a shared log as "name.event".</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerClickHandler, IDragHandler
{
    /// <summary>
    /// Replaceable, so that several recorders can write to one list; otherwise each keeps its own.
    /// </summary>
    public List<string> log = [];

    public void OnPointerDown(PointerEventData eventData) => log.Add($"{Name}.down");
    public void OnPointerUp(PointerEventData eventData) => log.Add($"{Name}.up");
    public void OnPointerEnter(PointerEventData eventData) => log.Add($"{Name}.enter");
    public void OnPointerExit(PointerEventData eventData) => log.Add($"{Name}.exit");
    public void OnPointerClick(PointerEventData eventData) => log.Add($"{Name}.click");
    public void OnDrag(PointerEventData eventData) => log.Add($"{Name}.drag");
}

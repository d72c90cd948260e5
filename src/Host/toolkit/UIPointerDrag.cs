using VireoEngine;
using VireoEngine.Events;
using VireoEngine.UI;

/// <summary>Raises the drag events of the element; scripts may set an event to nothing to silence it.</summary>
public class UIPointerDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIPointerEvent? onBeginDrag = new();
    public UIPointerEvent? onDrag = new();
    public UIPointerEvent? onEndDrag = new();

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);
}

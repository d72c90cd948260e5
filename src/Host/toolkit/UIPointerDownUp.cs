using VireoEngine;
using VireoEngine.Events;
using VireoEngine.UI;

/// <summary>Raises <see cref="onPressDown"/> and <see cref="onPressUp"/> as the pointer goes down and up on the element.</summary>
public class UIPointerDownUp : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UIPointerEvent onPressDown = new();
    public UIPointerEvent onPressUp = new();

    public void OnPointerDown(PointerEventData eventData) => onPressDown.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onPressUp.Invoke(eventData);
}

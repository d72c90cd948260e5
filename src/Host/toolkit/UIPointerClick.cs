using VireoEngine;
using VireoEngine.Events;
using VireoEngine.UI;

/// <summary>Raises <see cref="onClick"/> on the UI's click.</summary>
public class UIPointerClick : Behaviour, IPointerClickHandler
{
    public UIPointerEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData) => onClick.Invoke(eventData);
}

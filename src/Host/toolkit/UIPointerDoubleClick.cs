using VireoEngine;
using VireoEngine.Events;
using VireoEngine.UI;

/// <summary>Raises <see cref="onClick"/> on a press that comes within <see cref="Interval"/> seconds (real time) of the first press.</summary>
public class UIPointerDoubleClick : Behaviour, IPointerDownHandler
{
    public UIPointerEvent onClick = new();
    public float Interval = 0.5f;

    // No first press yet: a press soon after start-up must not pair with a press that never happened.
    private float firstClicked = float.NegativeInfinity;
    private float secondClicked;

    public void OnPointerDown(PointerEventData eventData)
    {
        float now = Time.realtimeSinceStartup;
        secondClicked = now;
        if (now - firstClicked < Interval)
            onClick.Invoke(eventData);
        else
            firstClicked = now;
    }
}

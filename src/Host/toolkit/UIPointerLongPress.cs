using VireoEngine;
using VireoEngine.UI;

/// <summary>
/// Raises <see cref="onLongPress"/> once when the pointer stays down on the element longer than <see cref="durationThreshold"/>
/// seconds of game time, and <see cref="onClick"/> on a click that was not a long press. Leaving the element abandons the press.
/// </summary>
public class UIPointerLongPress : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public float durationThreshold = 1f;
    public UIEvent onLongPress = new();
    public UIEvent onClick = new();

    private bool isPointerDown;
    private bool longPressTriggered;
    private float timePressStarted;

    protected override void Update()
    {
        if (isPointerDown && !longPressTriggered && Time.time - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            onLongPress.Invoke();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = Time.time;
        isPointerDown = true;
        longPressTriggered = false;
    }

    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerExit(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!longPressTriggered)
            onClick.Invoke();
    }
}

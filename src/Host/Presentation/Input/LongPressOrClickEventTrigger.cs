using Engine;

/// <summary>
/// Tells a long press (held past <see cref="durationThreshold"/> seconds of engine time) from a click, and reports
/// pointer down and up. A long press is raised once per press, while the pointer is still held on the object.
/// </summary>
public class LongPressOrClickEventTrigger : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public float durationThreshold = 1f;
    public UnityEvent onLongPress = new();
    public UnityEvent onClick = new();
    public UnityEvent onPointerDown = new();
    public UnityEvent onPointerUp = new();

    public bool isPointerDown;
    public bool longPressTriggered;
    public float timePressStarted;

    protected override void Update()
    {
        if (!isPointerDown || longPressTriggered) return;
        if (Time.time - timePressStarted > durationThreshold)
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
        onPointerDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        onPointerUp.Invoke();
    }

    // Leaving the object ends the hold without an event; coming back does not resume it.
    public void OnPointerExit(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!longPressTriggered) onClick.Invoke();
    }
}

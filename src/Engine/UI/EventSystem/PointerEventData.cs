/*
 * Carries the state of one pointer between frames, from hover and press to drag and click count.
 * StandaloneInputModule keeps one instance per mouse button, updates it each frame and passes it
 * to the handlers, so a handler that stores it will see later values.
 */
namespace Engine;

/// <summary>One pointer's state, handed to every pointer handler.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public enum FramePressState { Pressed = 0, Released = 1, PressedAndReleased = 2, NotChanged = 3 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public GameObject? pointerEnter { get; set; }
    public GameObject? lastPress { get; private set; }
    private GameObject? _pointerPress;
    public GameObject? pointerPress
    {
        get => _pointerPress;
        // Keeps the previous press target in lastPress. Releasing A sets null here, which moves A
        // to lastPress, where the next press looks for it to count repeated clicks. Setting the
        // same object again leaves lastPress alone.
        set { if (ReferenceEquals(_pointerPress, value)) return; lastPress = _pointerPress; _pointerPress = value; }
    }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public List<GameObject> hovered { get; } = new();
    public bool eligibleForClick { get; set; }
    /// <summary>
    /// Mouse buttons use negative ids: -1 left, -2 right, -3 middle.
    /// </summary>
    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }
    public InputButton button { get; set; }
    public GameObject? enterEventCamera => null;
    public Camera? enterEventCameraComponent => null;
    public Camera? pressEventCamera => null;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"position {position}, delta {delta}, press {pointerPress?.name ?? "null"}, drag {pointerDrag?.name ?? "null"}, dragging {dragging}";
}

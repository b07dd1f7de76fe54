/*
 * Turns the polled mouse and button state into interface events once per frame. Process first
 * serves the selected object with update, submit and cancel events, then ProcessMouse does one
 * raycast and shares the hit among three pointers, one per mouse button. Each pointer goes through
 * press handling and then drag handling; the left one also handles hover in between, and scrolling
 * last. The pointer objects persist, since a click or drag spans several frames.
 */
namespace Engine;

/// <summary>Mouse and keyboard: press, release, click, hover, drag with a threshold, scroll, submit and cancel.</summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// Indexed by InputButton value and filled on first use by Pointer.
    /// </summary>
    private readonly PointerEventData?[] _pointers = new PointerEventData?[3];
    private readonly List<RaycastResult> _raycasts = new();
    private Vector2 _lastMouse;
    private bool _hasLastMouse;

    public string submitButton { get; set; } = "Submit";
    public string cancelButton { get; set; } = "Cancel";
    public bool forceModuleActive { get; set; }

    private PointerEventData Pointer(int i)
    {
        var p = _pointers[i];
        if (p == null)
        {
            // Index 0, 1 and 2 become ids -1, -2 and -3; IsPointerOverGameObject maps them back.
            p = new PointerEventData(eventSystem) { pointerId = -1 - i, button = (PointerEventData.InputButton)i };
            _pointers[i] = p;
        }
        return p;
    }

    public override bool IsPointerOverGameObject(int pointerId)
    {
        // Ids other than these three are answered for the left button.
        int i = pointerId switch { -1 => 0, -2 => 1, -3 => 2, _ => 0 };
        return _pointers[i]?.pointerEnter is not null;
    }

    public override void Process()
    {
        var es = eventSystem;
        var selected = es.currentSelectedGameObject;
        if (selected != null) ExecuteEvents.Execute(selected, new BaseEventData(es), ExecuteEvents.updateSelectedHandler);
        // The selection is read again before each event, because the handlers just called may have
        // changed or cleared it.
        if (es.sendNavigationEvents && es.currentSelectedGameObject != null)
        {
            if (Input.GetButtonDown(submitButton)) ExecuteEvents.Execute(es.currentSelectedGameObject, new BaseEventData(es), ExecuteEvents.submitHandler);
            if (Input.GetButtonDown(cancelButton)) ExecuteEvents.Execute(es.currentSelectedGameObject, new BaseEventData(es), ExecuteEvents.cancelHandler);
        }
        ProcessMouse();
    }

    private void ProcessMouse()
    {
        var es = eventSystem;
        Vector2 pos = Input.mousePosition;
        // The first frame has no earlier position, so its delta is zero rather than a jump from
        // the origin.
        Vector2 delta = _hasLastMouse ? pos - _lastMouse : Vector2.zero;
        _lastMouse = pos;
        _hasLastMouse = true;

        var left = Pointer(0);
        left.position = pos;
        left.delta = delta;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = PointerEventData.InputButton.Left;
        es.RaycastAll(left, _raycasts);
        var hit = FindFirstRaycast(_raycasts);
        left.pointerCurrentRaycast = hit;
        _raycasts.Clear();
        for (int i = 1; i < 3; i++)
        {
            var p = Pointer(i);
            p.position = pos; p.delta = delta; p.scrollDelta = Vector2.zero; p.pointerCurrentRaycast = hit;
            p.button = (PointerEventData.InputButton)i;
        }

        // Press comes before move, so during a press or release pointerEnter still holds the hover
        // target of the previous frame.
        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        ProcessMove(left);
        ProcessDrag(left);
        for (int i = 1; i < 3; i++)
        {
            var p = Pointer(i);
            ProcessPress(p, Input.GetMouseButtonDown(i), Input.GetMouseButtonUp(i));
            ProcessDrag(p);
        }
        if (left.scrollDelta.sqrMagnitude > 0f)
        {
            // Starts from the nearest ancestor that takes scrolling, or does nothing when the hit
            // is empty.
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(hit.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessMove(PointerEventData p) => HandlePointerExitAndEnter(p, p.pointerCurrentRaycast.gameObject);

    private void ProcessPress(PointerEventData p, bool pressed, bool released)
    {
        var es = eventSystem;
        var currentOverGo = p.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            p.eligibleForClick = true;
            // A zero delta makes ProcessDrag return early, so no drag begins in the frame of the
            // press.
            p.delta = Vector2.zero;
            p.dragging = false;
            p.useDragThreshold = true;
            p.pressPosition = p.position;
            p.pointerPressRaycast = p.pointerCurrentRaycast;
            // A press elsewhere drops the selection.
            var selHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
            // This only clears the selection. An object that wants to be selected on press must do
            // it itself, for instance in the pointer-down handler that runs next.
            if (!ReferenceEquals(selHandler, es.currentSelectedGameObject)) es.SetSelectedGameObject(null, p);

            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, p, ExecuteEvents.pointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            // An object that handles clicks but not pointer-down still counts as pressed, which
            // click counting relies on.
            newPressed ??= newClick;
            float time = Time.unscaledTime;
            // Measured from press to press: presses on the same object at 1.0, 1.2 and 1.4 seconds
            // count 1, 2 and 3, while a gap of 0.3 or more starts again at 1.
            if (newPressed is not null && ReferenceEquals(newPressed, p.lastPress) && time - p.clickTime < 0.3f) p.clickCount++;
            else p.clickCount = 1;
            p.clickTime = time;
            p.pointerPress = newPressed;
            p.rawPointerPress = currentOverGo;
            p.pointerClick = newClick;
            p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
            if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            // Compares click handlers rather than hit objects, so pressing one child of a button
            // and releasing over another still clicks it.
            if (p.pointerClick is not null && ReferenceEquals(p.pointerClick, clickHandler) && p.eligibleForClick)
                ExecuteEvents.Execute(p.pointerClick, p, ExecuteEvents.pointerClickHandler);
            // Drop is sent before end-drag and before the drag fields are cleared, so the receiver
            // can read pointerDrag.
            if (p.pointerDrag is not null && p.dragging) ExecuteEvents.ExecuteHierarchy(currentOverGo, p, ExecuteEvents.dropHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
            p.pointerClick = null;
            if (p.pointerDrag is not null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
            p.dragging = false;
            p.pointerDrag = null;
            // If the pointer is released over something other than its recorded hover target,
            // hover is cleared and then entered anew.
            if (!ReferenceEquals(currentOverGo, p.pointerEnter) && p.button == PointerEventData.InputButton.Left)
            {
                HandlePointerExitAndEnter(p, null);
                HandlePointerExitAndEnter(p, currentOverGo);
            }
        }
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (!p.IsPointerMoving() || p.pointerDrag is null) return;
        if (!p.dragging && ShouldStartDrag(p.pressPosition, p.position, eventSystem.pixelDragThreshold, p.useDragThreshold))
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging) return;
        // When the drag belongs to another object, such as a list around a pressed button, the
        // button gets pointer-up now and loses its click. If both are the same object, the click
        // stays possible after the drag.
        if (!ReferenceEquals(p.pointerPress, p.pointerDrag))
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squared lengths to avoid a square root. With a threshold of 10, a move of (6, 8)
    /// gives 100 and starts the drag, while (6, 7) gives 85 and does not.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;
}

namespace Engine;

/// <summary>Finds what is under a screen point for the event system.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);
    public virtual Camera? eventCamera => null;
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;
}

/// <summary>Raycasts the graphics of the canvas it sits on.</summary>
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }
    public bool ignoreReversedGraphics { get; set; } = true;
    public BlockingObjects blockingObjects { get; set; }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        // The interface system raycasts all canvases in one pass (it knows their order); see EventSystem.RaycastAll.
    }
}

/// <summary>
/// Routes pointer and keyboard input to interface objects: one is current, its input module runs each frame.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> s_systems = new();
    private GameObject? _selected;
    private BaseInputModule? _module;
    private StandaloneInputModule? _fallback;
    private bool _selecting;

    public static EventSystem? current
    {
        get => s_systems.Count > 0 ? s_systems[0] : null;
        set
        {
            if (value is null) return;
            s_systems.Remove(value);
            s_systems.Insert(0, value);
        }
    }

    public bool sendNavigationEvents { get; set; } = true;
    public int pixelDragThreshold { get; set; } = 10;
    public GameObject? firstSelectedGameObject { get; set; }
    public GameObject? currentSelectedGameObject => _selected;
    public GameObject? lastSelectedGameObject { get; private set; }
    public bool alreadySelecting => _selecting;
    public bool isFocused => World.Current.HasFocus;

    public BaseInputModule currentInputModule
    {
        get
        {
            if (_module != null && !_module.IsDestroyed && _module.isActiveAndEnabled) return _module;
            _module = GetComponent<BaseInputModule>();
            if (_module != null && _module.isActiveAndEnabled) return _module;
            _module = null;
            return _fallback ??= new StandaloneInputModule { _standaloneOwner = this };
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!s_systems.Contains(this)) s_systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        s_systems.Remove(this);
        base.OnDisable();
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject != null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        try { currentInputModule.Process(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? selected, BaseEventData pointer)
    {
        if (_selecting) { Debug.LogError("Attempting to select " + selected + " while already selecting an object."); return; }
        if (ReferenceEquals(selected, _selected) || (selected is null && _selected is null)) return;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.deselectHandler);
            lastSelectedGameObject = _selected;
            _selected = selected;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    private static readonly Comparison<RaycastResult> s_order = (a, b) =>
    {
        int c = b.sortingOrder.CompareTo(a.sortingOrder);
        return c != 0 ? c : b.depth.CompareTo(a.depth);
    };

    /// <summary>Everything under the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        UISystem.For(World.Current).Raycast(eventData.position, raycastResults);
    }

    /// <summary>True when the mouse is over an interface object that takes raycasts.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    public bool IsPointerOverGameObject(int pointerId)
    {
        if (currentInputModule is StandaloneInputModule sim) return sim.IsPointerOverGameObject(pointerId);
        return false;
    }

    internal static void ResetForWorld() => s_systems.Clear();
}

/// <summary>Base of input modules: turns input into events each frame.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    internal EventSystem? _standaloneOwner;
    protected EventSystem eventSystem => _standaloneOwner ?? GetComponent<EventSystem>() ?? EventSystem.current!;
    public abstract void Process();
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var c in candidates) if (c.gameObject is not null) return c;
        return default;
    }

    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 is null || g2 is null) return null;
        for (var t1 = g1.transform; t1 != null; t1 = t1.parent)
            for (var t2 = g2.transform; t2 != null; t2 = t2.parent)
                if (ReferenceEquals(t1, t2)) return t1.gameObject;
        return null;
    }

    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || currentPointerData.pointerEnter is null)
        {
            foreach (var h in currentPointerData.hovered.ToArray()) ExecuteEvents.Execute(h, currentPointerData, ExecuteEvents.pointerExitHandler);
            currentPointerData.hovered.Clear();
            if (newEnterTarget is null) { currentPointerData.pointerEnter = null; return; }
        }
        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget) && newEnterTarget is not null) return;
        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter is not null)
        {
            for (var t = currentPointerData.pointerEnter.transform; t != null; t = t.parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget?.transform; t != null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.gameObject);
        }
    }
}

/// <summary>Mouse and keyboard: press, release, click, hover, drag with a threshold, scroll, submit and cancel.</summary>
public class StandaloneInputModule : BaseInputModule
{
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
            p = new PointerEventData(eventSystem) { pointerId = -1 - i, button = (PointerEventData.InputButton)i };
            _pointers[i] = p;
        }
        return p;
    }

    public override bool IsPointerOverGameObject(int pointerId)
    {
        int i = pointerId switch { -1 => 0, -2 => 1, -3 => 2, _ => 0 };
        return _pointers[i]?.pointerEnter is not null;
    }

    public override void Process()
    {
        var es = eventSystem;
        var selected = es.currentSelectedGameObject;
        if (selected != null) ExecuteEvents.Execute(selected, new BaseEventData(es), ExecuteEvents.updateSelectedHandler);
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
            p.delta = Vector2.zero;
            p.dragging = false;
            p.useDragThreshold = true;
            p.pressPosition = p.position;
            p.pointerPressRaycast = p.pointerCurrentRaycast;
            // A press elsewhere drops the selection.
            var selHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
            if (!ReferenceEquals(selHandler, es.currentSelectedGameObject)) es.SetSelectedGameObject(null, p);

            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, p, ExecuteEvents.pointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            newPressed ??= newClick;
            float time = Time.unscaledTime;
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
            if (p.pointerClick is not null && ReferenceEquals(p.pointerClick, clickHandler) && p.eligibleForClick)
                ExecuteEvents.Execute(p.pointerClick, p, ExecuteEvents.pointerClickHandler);
            if (p.pointerDrag is not null && p.dragging) ExecuteEvents.ExecuteHierarchy(currentOverGo, p, ExecuteEvents.dropHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
            p.pointerClick = null;
            if (p.pointerDrag is not null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
            p.dragging = false;
            p.pointerDrag = null;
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
        if (!ReferenceEquals(p.pointerPress, p.pointerDrag))
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;
}

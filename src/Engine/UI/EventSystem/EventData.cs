/*
 * Defines the event handler interfaces, the data objects passed to them and the code that delivers
 * events. ExecuteEvents pairs each interface with a ready delegate that calls its method. Execute
 * gathers the matching active components of one object and runs the delegate on each, while
 * ExecuteHierarchy climbs the parents until an object has a handler. CanHandleEvent and
 * GetEventHandler apply the same matching test without sending anything. PointerEventData keeps
 * its press, drag and hover state between events, so the same instance has to be reused for one
 * pointer.
 */
namespace Engine;

/// <summary>
/// Has no members; it is the constraint that limits the ExecuteEvents methods to handler types.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

public abstract class AbstractEventData
{
    protected bool m_Used;
    public virtual void Reset() => m_Used = false;
    public virtual void Use() => m_Used = true;
    public virtual bool used => m_Used;
}

public class BaseEventData : AbstractEventData
{
    private readonly EventSystem? _eventSystem;
    public BaseEventData(EventSystem? eventSystem) { _eventSystem = eventSystem; }
    public BaseInputModule? currentInputModule => _eventSystem?.currentInputModule;
    public GameObject? selectedObject
    {
        get => _eventSystem?.currentSelectedGameObject;
        // Passes this event along as the data for the selection change.
        set => _eventSystem?.SetSelectedGameObject(value, this);
    }
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>
/// The data moveHandler casts to, so move events must be sent with this type.
/// </summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public Vector2 moveVector { get; set; }
    public MoveDirection moveDir { get; set; }
}

public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    public float distance;
    public float index;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;
    /// <summary>
    /// Goes false once the hit object is destroyed, even though the reference is still held.
    /// </summary>
    public readonly bool isValid => module is not null && gameObject is not null && !gameObject.IsDestroyed;
    public void Clear() => this = default;
    public override readonly string ToString() => gameObject is null ? "(no hit)" : "Name: " + gameObject.name;
}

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
        // Setting the same object again leaves lastPress alone. Any real change shifts the old
        // value, null included: setting A, then null, then B makes lastPress null, then A, then
        // null.
        set { if (ReferenceEquals(_pointerPress, value)) return; lastPress = _pointerPress; _pointerPress = value; }
    }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>
    /// Maintained by BaseInputModule.HandlePointerExitAndEnter, which adds objects as they are
    /// entered and removes them as they are exited.
    /// </summary>
    public List<GameObject> hovered { get; } = new();
    public bool eligibleForClick { get; set; }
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

    /// <summary>
    /// The squared length is enough to compare with zero and saves a square root.
    /// </summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"position {position}, delta {delta}, press {pointerPress?.name ?? "null"}, drag {pointerDrag?.name ?? "null"}, dragging {dragging}";
}

/// <summary>Sends an event to the handlers of an object, or of the first object up the tree that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Calls one method of a handler. The delegates below cast the event data where the method
    /// needs a narrower type, so data of the wrong type throws inside Execute, which logs it.
    /// </summary>
    public delegate void EventFunction<T1>(T1 handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, e) => h.OnDrag((PointerEventData)e);
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, e) => h.OnDrop((PointerEventData)e);
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, e) => h.OnScroll((PointerEventData)e);
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, e) => h.OnDeselect(e);
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, e) => h.OnMove((AxisEventData)e);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, e) => h.OnCancel(e);

    /// <summary>
    /// Destroyed components never match. The enabled test applies only to Behaviours; any other
    /// component matches by type alone.
    /// </summary>
    private static bool CanHandle<T>(Component c) where T : class =>
        !c._destroyed && c is T && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>
    /// Shared by all Execute calls as a stack, which avoids a new list per event. It has no lock,
    /// so calls must not overlap on different threads.
    /// </summary>
    private static readonly List<Component> s_targets = new();

    /// <summary>Calls the event on every handler of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        // Each call owns the slice from start to end. If an outer call holds slots 0 to 2 and one
        // of its handlers sends another event, the inner call starts at 3 and removes its own
        // slots before the outer loop goes on.
        int start = s_targets.Count;
        // Handlers are gathered before any is called, so one that adds or removes components
        // cannot disturb this enumeration. The choice is not repeated: a component disabled by an
        // earlier handler is still called.
        foreach (var c in target._components) if (CanHandle<T>(c)) s_targets.Add(c);
        int end = s_targets.Count;
        for (int i = start; i < end; i++)
        {
            // Caught per handler, so one that throws does not stop the rest or skip the cleanup of
            // the shared list.
            try { functor((s_targets[i] as T)!, eventData); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_targets.RemoveRange(start, end - start);
        // Reports that a handler was found, not that it succeeded: a handler that threw still
        // counts, and so ends the climb in ExecuteHierarchy.
        return end > start;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        // A null root skips the loop and gives null. The climb stops at the first object with a
        // handler, whether or not the handler called Use.
        for (var t = root?.transform; t != null; t = t.parent)
            if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        // Uses the same test as Execute, so true here means Execute would find a handler if called
        // now.
        foreach (var c in go._components) if (CanHandle<T>(c)) return true;
        return false;
    }

    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // Finds the object ExecuteHierarchy would stop at, without calling its handlers, so a
        // caller can compare or store the target first.
        for (var t = root?.transform; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}

/*
 * Delivers interface events to the components of an object that implement the matching handler
 * interface. Each event has a ready-made functor that casts the event data and calls one interface
 * method. Execute runs such a functor on one object, and ExecuteHierarchy repeats that up the
 * parents until an object has a handler. CanHandleEvent and GetEventHandler apply the same test
 * without calling anything, so callers can find a target first.
 */
namespace Engine;

/// <summary>Sends an event to the handlers of an object, or of the first object up the tree that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<T1>(T1 handler, BaseEventData eventData);

    /// <summary>
    /// Functors that cast need event data of that type. With plain BaseEventData the cast throws,
    /// which Execute logs as a handler failure while still returning true.
    /// </summary>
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
    /// Behaviours must be active and enabled to receive events; other components only need to be
    /// undestroyed.
    /// </summary>
    private static bool CanHandle<T>(Component c) where T : class =>
        !c._destroyed && c is T && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>
    /// Shared by nested Execute calls as a stack, which avoids a new list per event. It has no
    /// locking, so events must be sent from one thread at a time.
    /// </summary>
    private static readonly List<Component> s_targets = new();

    /// <summary>Calls the event on every handler of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        // Each call owns the range from start to end. If an outer call holds entries 0 and 1 and
        // its handler sends another event, the inner call adds from 2 and removes its entries
        // before the outer loop goes on. Copying the targets first also lets handlers add or
        // remove components during the loop.
        int start = s_targets.Count;
        foreach (var c in target._components) if (CanHandle<T>(c)) s_targets.Add(c);
        int end = s_targets.Count;
        for (int i = start; i < end; i++)
        {
            // Catching per handler lets the remaining ones run and makes sure the range is removed
            // below.
            try { functor((s_targets[i] as T)!, eventData); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_targets.RemoveRange(start, end - start);
        // Reports that a handler was found, even if it threw, so ExecuteHierarchy stops at that
        // object.
        return end > start;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t != null; t = t.parent)
            if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        foreach (var c in go._components) if (CanHandle<T>(c)) return true;
        return false;
    }

    /// <summary>
    /// Finds the nearest object, starting with root itself, that could take the event; a null root
    /// gives null.
    /// </summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}

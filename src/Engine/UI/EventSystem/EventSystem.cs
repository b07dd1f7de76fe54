/*
 * Holds the selected interface object and lets one input module work per frame. Systems join the
 * world's shared list when enabled, and the one at index 0 is current; the others return early
 * from Update. The module sends its events through ExecuteEvents and comes back here for raycasts
 * and selection changes. A selection change sends deselect, then select, while a flag refuses any
 * nested change.
 */
namespace Engine;

/// <summary>
/// Routes pointer and keyboard input to interface objects: one is current, its input module runs each frame.
/// </summary>
public class EventSystem : UIBehaviour
{
    private GameObject? _selected;
    private BaseInputModule? _module;
    private StandaloneInputModule? _fallback;
    private bool _selecting;

    public static EventSystem? current
    {
        get
        {
            var systems = World.Current.UI.EventSystems;
            return systems.Count > 0 ? systems[0] : null;
        }
        set
        {
            if (value is null) return;
            var systems = World.Current.UI.EventSystems;
            // Index 0 is what makes a system current, so the value moves to the front; removing it
            // first avoids a second entry.
            systems.Remove(value);
            systems.Insert(0, value);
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
            // The cached module is checked on each read. Once it is destroyed or disabled, the
            // component is looked up again, and failing that one standalone module is created and
            // reused.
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
        var systems = World.Current.UI.EventSystems;
        // Appending leaves an already current system in charge; the check prevents a duplicate
        // when the setter of current has inserted this one.
        if (!systems.Contains(this)) systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        World.Current.UI.EventSystems.Remove(this);
        base.OnDisable();
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject != null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        // An exception ends only this frame's input pass; it is logged and the next Update tries
        // again.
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
            // Going from A to B, the deselect handlers of A still see A as current, while the
            // select handlers of B see B as current and A as last. Execute ignores a null on
            // either side.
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
        // Answers from the hover state the module last recorded, without a new raycast; other
        // kinds of module give false.
        if (currentInputModule is StandaloneInputModule sim) return sim.IsPointerOverGameObject(pointerId);
        return false;
    }
}

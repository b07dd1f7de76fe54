/*
 * Tracks pointer, selection and interactable flags for a widget and turns them into one visual
 * state shown on the target graphic. Event handlers and property setters change a flag, then call
 * DoStateTransition, which picks a tint or sprite for currentSelectionState. Interactability
 * combines the widget's own flag with the canvas groups above it, which Update polls for changes.
 * OnEnable and OnDisable add and remove the widget in the current world's list of selectables, so
 * overrides need to call the base methods.
 */
namespace Engine;

/// <summary>Base of interactive widgets: interactable flag, pointer state and the colour-tint or sprite-swap transition.</summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private SpriteState _spriteState;
    private Transition _transition = Transition.ColorTint;
    /// <summary>
    /// Last group answer seen by Update, kept only to detect a change. IsInteractable walks the
    /// hierarchy afresh instead of reading it.
    /// </summary>
    private bool _groupsAllowInteraction = true;

    /// <summary>
    /// Builds a new array on each read, so a caller may enable or disable widgets while looping
    /// over it. Use allSelectableCount when only the number matters.
    /// </summary>
    public static Selectable[] allSelectablesArray => World.Current.UI.Selectables.ToArray();
    public static int allSelectableCount => World.Current.UI.Selectables.Count;

    public Navigation navigation { get; set; } = Navigation.defaultNavigation;
    public Transition transition { get => _transition; set { _transition = value; OnSetProperty(); } }
    public ColorBlock colors { get => _colors; set { _colors = value; OnSetProperty(); } }
    public SpriteState spriteState { get => _spriteState; set { _spriteState = value; OnSetProperty(); } }
    public AnimationTriggers animationTriggers { get; set; } = new();
    public Graphic? targetGraphic { get => _targetGraphic; set { _targetGraphic = value; OnSetProperty(); } }
    public Image? image { get => _targetGraphic as Image; set => _targetGraphic = value; }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that is switched off gives up the event system's selection first, so the
            // transition below starts from the updated flags.
            if (!value && EventSystem.current is EventSystem es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    protected bool isPointerInside { get; set; }
    protected bool isPointerDown { get; set; }
    protected bool hasSelection { get; set; }

    /// <summary>
    /// The order of the tests is the priority: disabled beats pressed, pressed beats selected, and
    /// selected beats highlighted. A selected widget under the pointer therefore shows Selected,
    /// and holding the button down on it shows Pressed.
    /// </summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Falls back to a graphic on the same object only when none has been assigned.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        World.Current.UI.Selectables.Add(this);
        // OnDisable clears hasSelection, so it is read back from the event system in case this
        // object is still the selected one.
        if (EventSystem.current is EventSystem es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) hasSelection = true;
        isPointerDown = false;
        // Instant, so a widget that appears already disabled or selected does not fade in from
        // another look.
        DoStateTransition(currentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        World.Current.UI.Selectables.Remove(this);
        isPointerInside = isPointerDown = hasSelection = false;
        // Resets the graphic directly rather than through DoStateTransition, which does nothing
        // once the object is inactive in the hierarchy.
        InstantClearState();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        // Canvas-group interactability can change without telling us.
        bool allow = GroupsAllow();
        // Starts a transition only when the answer flips; doing so on each frame would keep
        // restarting the colour fade.
        if (allow != _groupsAllowInteraction) { _groupsAllowInteraction = allow; OnSetProperty(); }
    }

    /// <summary>
    /// Walks from this object up to the root, skipping destroyed or disabled groups. The first
    /// non-interactable group blocks the widget, while a group with ignoreParentGroups ends the
    /// walk. With an interactable, parent-ignoring group inside a blocked one, the result is true.
    /// No group at all also means true.
    /// </summary>
    private bool GroupsAllow()
    {
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject._components)
                if (c is CanvasGroup g && !g._destroyed && g.enabled)
                {
                    // Tested before ignoreParentGroups, so a group that ignores its parents can
                    // still block its own children.
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        return true;
    }

    public virtual bool IsInteractable() => _interactable && GroupsAllow();

    private void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    /// <summary>
    /// Removes what the transition left on the graphic: a white tint for ColorTint, no override
    /// sprite for SpriteSwap. Other modes leave the graphic alone.
    /// </summary>
    protected virtual void InstantClearState()
    {
        if (_transition == Transition.ColorTint) StartColorTween(Color.white, true);
        else if (_transition == Transition.SpriteSwap) DoSpriteSwap(null);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!gameObject.activeInHierarchy) return;
        Color tint; Sprite? swap;
        switch (state)
        {
            case SelectionState.Highlighted: tint = _colors.highlightedColor; swap = _spriteState.highlightedSprite; break;
            case SelectionState.Pressed: tint = _colors.pressedColor; swap = _spriteState.pressedSprite; break;
            case SelectionState.Selected: tint = _colors.selectedColor; swap = _spriteState.selectedSprite; break;
            case SelectionState.Disabled: tint = _colors.disabledColor; swap = _spriteState.disabledSprite; break;
            // Normal has no swap sprite; null clears the override so the image's own sprite shows.
            default: tint = _colors.normalColor; swap = null; break;
        }
        // Only the two modes below touch the graphic here; None and Animation pass through without
        // effect.
        switch (_transition)
        {
            case Transition.ColorTint: StartColorTween(tint * _colors.colorMultiplier, instant); break;
            case Transition.SpriteSwap: DoSpriteSwap(swap); break;
        }
    }

    private void StartColorTween(Color target, bool instant)
    {
        if (_targetGraphic == null) return;
        // A zero duration applies the colour at once; otherwise the block's fadeDuration sets the
        // pace.
        _targetGraphic.CrossFadeColor(target, instant ? 0f : _colors.fadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite? s)
    {
        // image is null when the target graphic is missing or is not an Image, and a sprite swap
        // then has nothing to act on.
        if (image == null) return;
        image.overrideSprite = s;
    }

    public virtual Selectable? FindSelectableOnLeft() => navigation.selectOnLeft;
    public virtual Selectable? FindSelectableOnRight() => navigation.selectOnRight;
    public virtual Selectable? FindSelectableOnUp() => navigation.selectOnUp;
    public virtual Selectable? FindSelectableOnDown() => navigation.selectOnDown;

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(), MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(), MoveDirection.Down => FindSelectableOnDown(), _ => null,
        };
        // Without an active neighbour in that direction the event is left untouched, so selection
        // stays where it is.
        if (next != null && next.IsActive()) { eventData.selectedObject = next.gameObject; }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selection is requested before the pressed flag is set, so the final transition below
        // sees both and shows Pressed. Navigation mode None keeps a click from selecting the
        // widget, but it still shows as pressed.
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is EventSystem es)
            es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        DoStateTransition(currentSelectionState, false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Once released, the state falls back to Selected, Highlighted or Normal, depending on the
        // flags that remain.
        isPointerDown = false;
        DoStateTransition(currentSelectionState, false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; DoStateTransition(currentSelectionState, false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; DoStateTransition(currentSelectionState, false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; DoStateTransition(currentSelectionState, false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; DoStateTransition(currentSelectionState, false); }

    public virtual void Select()
    {
        // Does nothing while the event system is already changing its selection, which avoids a
        // nested change from inside a select or deselect handler.
        if (EventSystem.current is not EventSystem es || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }
}

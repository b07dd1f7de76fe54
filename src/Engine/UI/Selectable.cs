namespace Engine;

[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255), highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255), selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128), colorMultiplier = 1f, fadeDuration = 0.1f,
    };
}

[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

[Serializable]
public struct Navigation
{
    [Flags] public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }
    public Mode mode;
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}

/// <summary>Base of interactive widgets: interactable flag, pointer state and the colour-tint or sprite-swap transition.</summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private static readonly List<Selectable> s_all = new();
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private SpriteState _spriteState;
    private Transition _transition = Transition.ColorTint;
    private bool _groupsAllowInteraction = true;

    public static Selectable[] allSelectablesArray => s_all.ToArray();
    public static int allSelectableCount => s_all.Count;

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
            if (!value && EventSystem.current is EventSystem es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    protected bool isPointerInside { get; set; }
    protected bool isPointerDown { get; set; }
    protected bool hasSelection { get; set; }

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
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        s_all.Add(this);
        if (EventSystem.current is EventSystem es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) hasSelection = true;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        isPointerInside = isPointerDown = hasSelection = false;
        InstantClearState();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        // Canvas-group interactability can change without telling us.
        bool allow = GroupsAllow();
        if (allow != _groupsAllowInteraction) { _groupsAllowInteraction = allow; OnSetProperty(); }
    }

    private bool GroupsAllow()
    {
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject._components)
                if (c is CanvasGroup g && !g._destroyed && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        return true;
    }

    public virtual bool IsInteractable() => _interactable && GroupsAllow();

    private void OnSetProperty() => DoStateTransition(currentSelectionState, false);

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
            default: tint = _colors.normalColor; swap = null; break;
        }
        switch (_transition)
        {
            case Transition.ColorTint: StartColorTween(tint * _colors.colorMultiplier, instant); break;
            case Transition.SpriteSwap: DoSpriteSwap(swap); break;
        }
    }

    private void StartColorTween(Color target, bool instant)
    {
        if (_targetGraphic == null) return;
        _targetGraphic.CrossFadeColor(target, instant ? 0f : _colors.fadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite? s)
    {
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
        if (next != null && next.IsActive()) { eventData.selectedObject = next.gameObject; }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is EventSystem es)
            es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        DoStateTransition(currentSelectionState, false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; DoStateTransition(currentSelectionState, false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; DoStateTransition(currentSelectionState, false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; DoStateTransition(currentSelectionState, false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; DoStateTransition(currentSelectionState, false); }

    public virtual void Select()
    {
        if (EventSystem.current is not EventSystem es || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }
}

[Serializable]
public class AnimationTriggers
{
    public string normalTrigger { get; set; } = "Normal";
    public string highlightedTrigger { get; set; } = "Highlighted";
    public string pressedTrigger { get; set; } = "Pressed";
    public string selectedTrigger { get; set; } = "Selected";
    public string disabledTrigger { get; set; } = "Disabled";
}

/// <summary>A clickable widget: a left click (or submit) on an interactable button raises <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable] public class ButtonClickedEvent : UnityEvent { }

    private ButtonClickedEvent _onClick = new();
    public ButtonClickedEvent onClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off switch, optionally one of a group where at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }
    [Serializable] public class ToggleEvent : UnityEvent<bool> { }

    private bool _isOn = true;
    private ToggleGroup? _group;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;
    public Graphic? graphic { get; set; }
    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null) { _group.RegisterToggle(this); if (_isOn) _group.EnsureValidState(); }
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    internal void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && _group.isActiveAndEnabled && isActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic == null) return;
        graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, toggle)) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
    }

    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) { _toggles[0].isOn = true; NotifyToggleOn(_toggles[0]); }
        var on = ActiveToggles().ToList();
        if (on.Count > 1) { var first = GetFirstActiveToggle(); foreach (var t in on) if (!ReferenceEquals(t, first)) t.isOn = false; }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }
}

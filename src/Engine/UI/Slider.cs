/*
 * Holds a number between two limits and shows it by anchoring a fill and a handle within their
 * parents. Assignments and drags go through Set, which clamps, optionally rounds, stores, redraws
 * and then notifies if asked. Dragging works in the normalized 0 to 1 range, and normalizedValue
 * converts to and from the real limits. OnPointerDown fixes the grab offset that later OnDrag
 * calls use.
 */
namespace Engine;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle, set by dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    [Serializable] public class SliderEvent : UnityEvent<float> { }

    private RectTransform? _fillRect, _handleRect;
    private Direction _direction;
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private Vector2 _offset;

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Moving a limit can push the value back into range, but listeners are not told. UpdateVisuals
    /// runs even if the value stays the same, since its normalized position has moved.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }
    public SliderEvent onValueChanged { get; set; } = new();

    public virtual float value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal limits leave no range to divide by, so the position is 0. With limits 10 and 20,
        // value 15 gives 0.5.
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        // Taking the smaller and larger limit lets minValue exceed maxValue, which makes the
        // slider run backwards; Clamp needs its bounds in order.
        float v = Mathf.Clamp(input, MathF.Min(_min, _max), MathF.Max(_min, _max));
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged result ends here, so dragging within one whole number raises no repeated
        // events.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() { base.OnEnable(); Set(_value, false); UpdateVisuals(); }

    public virtual void Rebuild(CanvasUpdate executing) { if (executing == CanvasUpdate.Prelayout) onValueChanged.Invoke(value); }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (_fillRect != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            // The fill grows from the start edge, or from the far edge when reversed: n = 0.25
            // covers 0 to 0.25, or 0.75 to 1.
            if (reverse) amin[axis] = 1 - n; else amax[axis] = n;
            _fillRect.anchorMin = amin; _fillRect.anchorMax = amax;
        }
        if (_handleRect != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            // Both anchors meet at one point on this axis, so the handle's length comes from its
            // own sizeDelta and not from the parent.
            amin[axis] = amax[axis] = reverse ? 1 - n : n;
            _handleRect.anchorMin = amin; _handleRect.anchorMax = amax;
        }
    }

    /// <summary>
    /// The area that maps pointer to value: the handle's parent if there is one, otherwise the
    /// fill's.
    /// </summary>
    private RectTransform? ClickRect => (_handleRect?.parent ?? _fillRect?.parent) as RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        var clickRect = ClickRect;
        if (clickRect == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = clickRect.rect;
        // Measures from the rectangle's lower corner, so the pivot has no influence on the result.
        local -= r.position;
        float size = r.size[axis];
        if (size <= 0) return;
        float val = Mathf.Clamp01((local - _offset)[axis] / size);
        // At 50 units along a 200-unit track, val is 0.25; reversed it is 0.75, which sets 6 on a
        // range of 0 to 8.
        normalizedValue = reverse ? 1f - val : val;
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.zero;
        // Pressing the handle only remembers the grab point, so the value does not jump. Pressing
        // elsewhere on the slider moves the value to the pointer at once, with a zero offset.
        if (_handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position, eventData.enterEventCameraComponent))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, eventData.pressEventCamera, out var lp)) _offset = lp;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData) { if (MayDrag(eventData)) UpdateDrag(eventData); }
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

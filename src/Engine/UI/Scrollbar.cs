/*
 * Keeps a position from 0 to 1 and shows it by anchoring a handle inside its parent rectangle.
 * Assignments and drags both end in Set, which clamps, stores, moves the handle and, when asked,
 * raises onValueChanged. OnBeginDrag must run before OnDrag, because it records where the handle
 * was grabbed and UpdateDrag subtracts that offset. The stored number stays unrounded, and steps
 * are applied only when value is read.
 */
namespace Engine;

/// <summary>A handle that shows and sets a normalized position (scroll views drive and listen to it).</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    [Serializable] public class ScrollEvent : UnityEvent<float> { }

    private RectTransform? _handleRect;
    private Direction _direction;
    private float _value, _size = 0.2f;
    private int _steps;
    private Vector2 _offset;

    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float size { get => _size; set { float v = Mathf.Clamp01(value); if (_size == v) return; _size = v; UpdateVisuals(); } }
    /// <summary>
    /// Can notify listeners: a stored 0.3 reads as 0.25 once there are 5 steps, and that difference
    /// raises the event. The extra UpdateVisuals covers the case where Set returns early.
    /// </summary>
    public int numberOfSteps { get => _steps; set { _steps = value; Set(_value, true); UpdateVisuals(); } }
    public ScrollEvent onValueChanged { get; set; } = new();

    public float value
    {
        get
        {
            float v = _value;
            // Snaps to the nearest of _steps evenly spaced stops, both ends included: with 5
            // steps, 0.3 * 4 = 1.2 rounds to 1 and gives 0.25. Needing more than one step also
            // avoids dividing by zero.
            if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        float old = _value;
        _value = Mathf.Clamp01(input);
        if (old == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable() { base.OnEnable(); Set(_value, false); UpdateVisuals(); }

    public virtual void Rebuild(CanvasUpdate executing) { if (executing == CanvasUpdate.Prelayout) onValueChanged.Invoke(value); }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    private void UpdateVisuals()
    {
        if (_handleRect == null) return;
        var amin = Vector2.zero; var amax = Vector2.one;
        // The handle covers _size of the track, so only the rest is travel. Value 0.25 with size
        // 0.2 moves it by 0.2, giving anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Mathf.Clamp01(value) * (1 - _size);
        if (reverse) { amin[axis] = 1 - movement - _size; amax[axis] = 1 - movement; }
        else { amin[axis] = movement; amax[axis] = movement + _size; }
        _handleRect.anchorMin = amin; _handleRect.anchorMax = amax;
    }

    private RectTransform? Container => _handleRect?.parent as RectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left || Container is not RectTransform c || _handleRect == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(c, e.position, null, out var local)) return;
        // Turns the pointer into the handle's lower corner, measured from the container's lower
        // corner. Half of the anchored size, without sizeDelta, leads from the centre back to that
        // corner.
        var handleCorner = local - _offset - c.rect.position - (_handleRect.rect.size - _handleRect.sizeDelta) * 0.5f;
        float parentSize = c.rect.size[axis];
        float remaining = parentSize * (1 - _size);
        // A handle as long as its track has no travel, and the division below needs a positive
        // length. On a 100-unit track with size 0.2, corner 40 over 80 gives 0.5.
        if (remaining <= 0) return;
        float v = handleCorner[axis] / remaining;
        Set(reverse ? 1 - v : v, true);
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || Container == null || _handleRect == null) return;
        // If the conversion below fails, the zero offset stays and the handle centres on the
        // pointer.
        _offset = Vector2.zero;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, null, out var lp))
            _offset = lp - _handleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData) { if (MayDrag(eventData) && Container != null) UpdateDrag(eventData); }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

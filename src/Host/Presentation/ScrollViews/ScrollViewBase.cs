/*
 * Moves a content rectangle inside a view rectangle and keeps scrollbars, layout and listeners in
 * step with it. UpdateBounds refreshes the view and content boxes, from which ScrollViewGeometry
 * works out offsets, normalized positions and scrollbar values. During a canvas rebuild, Prelayout
 * caches the bar rectangles and expand flags, the two SetLayout calls place the view and then the
 * bars, and PostLayout syncs the bars and marks the layout as rebuilt. Wheel input and position
 * setters force that layout first if it has not happened yet. Derived views supply the movement
 * rule, the visibilities and the event.
 */
using Engine;

namespace Tavro;

/// <summary>
/// What the game's two scroll views share: content and view, both boxes, scrollbars and their layout, normalized
/// positions, the canvas-rebuild steps and the change report. Each derived view keeps its own movement and
/// visibility enumerations, its own value-changed event and its own drag and per-frame rules.
/// </summary>
public abstract class ScrollViewBase : UIBehaviour, IBeginDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    // Values of the derived views' movement enumerations.
    protected const int Unrestricted = 0, Elastic = 1, Clamped = 2;
    /// <summary>
    /// Compared with both visibility values in UpdateCachedData, so a derived view's expanding
    /// member must keep the number 2, as AutoHideAndExpandViewport does in TavroScrollRect.
    /// </summary>
    private const int ExpandViewport = 2;

    protected RectTransform? m_Content;
    protected bool m_Horizontal = true, m_Vertical = true;
    protected float m_Elasticity = 0.1f;
    protected bool m_Inertia = true;
    protected float m_DecelerationRate = 0.135f;
    protected float m_ScrollSensitivity = 1f;
    protected RectTransform? m_Viewport;
    protected Scrollbar? m_HorizontalScrollbar, m_VerticalScrollbar;
    protected float m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing;

    protected Vector2 m_PointerStartLocalCursor = Vector2.zero;
    protected Vector2 m_ContentStartPosition = Vector2.zero;
    protected RectTransform? m_ViewRect;
    protected Bounds m_ContentBounds, m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    /// <summary>
    /// The snapshot written by UpdatePrevData; ReportChange compares the current state with it.
    /// </summary>
    protected Vector2 m_PrevPosition = Vector2.zero;
    protected Bounds m_PrevContentBounds, m_PrevViewBounds;
    protected bool m_HasRebuiltLayout;
    /// <summary>
    /// Filled by UpdateCachedData and read by both layout passes, so they are only as fresh as its
    /// last call.
    /// </summary>
    protected bool m_HSliderExpand, m_VSliderExpand;
    protected float m_HSliderHeight, m_VSliderWidth;
    protected RectTransform? m_HorizontalScrollbarRect, m_VerticalScrollbarRect;
    protected DrivenRectTransformTracker m_Tracker;
    protected readonly Vector3[] m_Corners = new Vector3[4];
    /// <summary>
    /// Created once and reused, so adding and removing the bar listeners does not allocate a
    /// delegate each time.
    /// </summary>
    private readonly UnityAction<float> _setH, _setV;

    protected ScrollViewBase()
    {
        _setH = SetHorizontalNormalizedPosition;
        _setV = SetVerticalNormalizedPosition;
    }

    /// <summary>The derived view's movement rule as its enumeration value.</summary>
    protected abstract int MovementRule { get; }
    protected abstract int HorizontalVisibility { get; }
    protected abstract int VerticalVisibility { get; }
    protected abstract void RaiseValueChanged(Vector2 normalized);
    /// <summary>How far past an edge counts as out of the view.</summary>
    protected virtual float OffsetTolerance => ScrollViewGeometry.OffsetTolerance;
    /// <summary>Whether a content about as wide as the view counts as not overhanging.</summary>
    protected virtual bool ApproximateFit => true;
    /// <summary>
    /// Runs in OnScroll after the bounds are refreshed and before the content moves.
    /// </summary>
    protected virtual void OnWheel(PointerEventData data) { }

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set => m_HorizontalScrollbarSpacing = value; }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set => m_VerticalScrollbarSpacing = value; }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        // The listener is moved while the field still holds the old bar, since both bars are
        // needed for that. The rebuild requested afterwards re-reads the new bar's rectangle in
        // its Prelayout step.
        set { ScrollViewGeometry.MoveListener(m_HorizontalScrollbar, value, _setH); m_HorizontalScrollbar = value; SetDirtyCaching(); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set { ScrollViewGeometry.MoveListener(m_VerticalScrollbar, value, _setV); m_VerticalScrollbar = value; SetDirtyCaching(); }
    }

    /// <summary>
    /// Without a viewport the view's own rectangle serves as the view.
    /// </summary>
    protected RectTransform viewRect => m_ViewRect ??= m_Viewport ?? (RectTransform)transform;
    protected RectTransform rectTransform => (RectTransform)transform;

    // ---- canvas rebuild ----

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // The layout passes that follow depend on the bar rectangles and expand flags gathered
        // here.
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            // Sizes are settled at this stage. Taking the snapshot here keeps the layout's own
            // changes from being reported as scrolling by the next ReportChange.
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    // ---- events ----

    public virtual void OnScroll(PointerEventData data)
    {
        // IsActive is also false without a content, which is what makes the m_Content! uses below
        // valid.
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollViewGeometry.WheelDelta(data.scrollDelta, m_Horizontal, m_Vertical);
        OnWheel(data);
        var position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        // In clamped movement the correction for the proposed step is added before the content
        // moves, so the overshoot is never applied and then pulled back.
        if (MovementRule == Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        // If the pointer cannot be projected onto the view's plane, the drag is measured from the
        // local origin.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.zero;
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // A locked axis keeps its present coordinate whatever the caller asks for.
        if (!m_Horizontal) position.x = m_Content!.anchoredPosition.x;
        if (!m_Vertical) position.y = m_Content!.anchoredPosition.y;
        // The length is squared, so 1e-10 means that moves shorter than 0.00001 units are dropped,
        // along with their bounds refresh.
        if ((position - m_Content!.anchoredPosition).sqrMagnitude >= 1e-10f)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>The elastic return of one axis: a critically damped step towards the edge.</summary>
    protected float SpringBack(int axis, float offset, float smoothTime, float deltaTime)
    {
        float current = m_Content!.anchoredPosition[axis];
        float speed = m_Velocity[axis];
        // The target is the current position plus the offset: content at 120 with an offset of -20
        // heads for 100. The speed is carried from call to call in m_Velocity, and the result is
        // only returned, so the caller has to apply it.
        float next = Mathf.SmoothDamp(current, current + offset, ref speed, smoothTime, Mathf.Infinity, deltaTime);
        // Speeds below 1 unit per second become 0, so the return comes to rest instead of
        // creeping.
        m_Velocity[axis] = MathF.Abs(speed) < 1 ? 0 : speed;
        return next;
    }

    /// <summary>Scrollbars, value-changed event and the previous values, when the view, the content or the position changed.</summary>
    protected void ReportChange(Vector2 offset)
    {
        if (m_ViewBounds == m_PrevViewBounds && m_ContentBounds == m_PrevContentBounds && m_Content!.anchoredPosition == m_PrevPosition) return;
        // The snapshot is taken last, so a content move made by a scrollbar or event listener
        // during this report is already part of it and does not cause another one.
        UpdateScrollbars(offset);
        RaiseValueChanged(normalizedPosition);
        UpdatePrevData();
    }

    // ---- normalized position ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // The axes are set one after the other, and the second call measures the boxes again after
        // the first has moved the content.
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        // Reading the position also refreshes both boxes, so it reflects content moved from
        // outside since the last update.
        get { UpdateBounds(); return ScrollViewGeometry.NormalizedPosition(m_ViewBounds, m_ContentBounds, 0, ApproximateFit); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return ScrollViewGeometry.NormalizedPosition(m_ViewBounds, m_ContentBounds, 1, ApproximateFit); }
        set => SetNormalizedPosition(value, 1);
    }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        // Scrollbar listeners and callers can arrive before the first layout, when the boxes would
        // not yet have their real sizes.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (m_Content == null) return;
        if (!ScrollViewGeometry.MoveToNormalized(m_Content, m_ViewBounds, m_ContentBounds, value, axis)) return;
        // A jump ends the glide on this axis; leftover speed would carry the content away from the
        // requested position.
        m_Velocity[axis] = 0;
        UpdateBounds();
    }

    // ---- layout ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    /// <summary>
    /// Negative values tell the layout system to ignore the property, so the view makes no size
    /// demands of its own.
    /// </summary>
    public virtual float minWidth => -1;
    public virtual float preferredWidth => -1;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => -1;
    public virtual float preferredHeight => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => -1;

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        // A layout pass can be started by a parent without this element's Prelayout step, so the
        // cached data is refreshed here too.
        UpdateCachedData();
        // The room set aside for a bar is its thickness plus its spacing: a height of 20 with a
        // spacing of -3 reserves 17.
        ScrollViewGeometry.LayoutView(viewRect, m_Content, m_Corners, m_HSliderExpand, m_VSliderExpand,
            m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing, ref m_ViewBounds, ref m_ContentBounds);
    }

    public virtual void SetLayoutVertical()
    {
        // Must follow the horizontal pass, because ScrollingNeeded reads the boxes that pass left
        // behind. A bar that is gone is passed as null even if its rectangle is still cached.
        ScrollViewGeometry.LayoutScrollbars(m_HorizontalScrollbar == null ? null : m_HorizontalScrollbarRect, m_VerticalScrollbar == null ? null : m_VerticalScrollbarRect,
            m_HSliderExpand, m_VSliderExpand, m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing,
            ScrollingNeeded(0), ScrollingNeeded(1));
        // Measured again because placing the bars comes after the boxes were last taken.
        m_ViewBounds = ScrollViewGeometry.ViewBounds(viewRect);
        m_ContentBounds = ScrollViewGeometry.RawContentBounds(m_Content, viewRect, m_Corners);
    }

    protected bool ScrollingNeeded(int axis) => ScrollViewGeometry.ScrollingNeeded(m_ViewBounds, m_ContentBounds, axis);

    // ---- life cycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        // With null as the old bar there is nothing to detach, so this only attaches.
        ScrollViewGeometry.MoveListener(null, m_HorizontalScrollbar, _setH);
        ScrollViewGeometry.MoveListener(null, m_VerticalScrollbar, _setV);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(_setH);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(_setV);
        // Makes the next use after re-enabling wait for a fresh layout instead of relying on old
        // boxes.
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.zero;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    public override bool IsActive() => base.IsActive() && m_Content != null;

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    // ---- shared steps ----

    protected void EnsureLayoutHasRebuilt()
    {
        // The second test prevents a forced canvas update from inside a layout rebuild that is
        // already running.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    protected void UpdateBounds() => ScrollViewGeometry.UpdateBounds(viewRect, m_Content, m_Corners, out m_ViewBounds, out m_ContentBounds);

    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollViewGeometry.Offset(m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, MovementRule != Unrestricted, delta, OffsetTolerance);

    protected void UpdatePrevData()
    {
        // Rebuild gets here without an IsActive check, so the content may be missing.
        m_PrevPosition = m_Content == null ? Vector2.zero : m_Content.anchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    protected void UpdateScrollbars(Vector2 offset)
    {
        UpdateBounds();
        ScrollViewGeometry.UpdateScrollbars(m_HorizontalScrollbar, m_VerticalScrollbar, m_ViewBounds, m_ContentBounds, offset, ApproximateFit);
    }

    protected void UpdateCachedData()
    {
        m_HorizontalScrollbarRect = m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar.transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar == null ? null : m_VerticalScrollbar.transform as RectTransform;
        // Expansion is requested per axis only where the derived view's visibility equals
        // ExpandViewport.
        ScrollViewGeometry.ExpandFlags(transform, viewRect, m_HorizontalScrollbarRect, m_VerticalScrollbarRect,
            HorizontalVisibility == ExpandViewport, VerticalVisibility == ExpandViewport,
            out m_HSliderExpand, out m_VSliderExpand, out m_HSliderHeight, out m_VSliderWidth);
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        // Unlike SetDirty, this also registers the view itself, so that Rebuild runs and refreshes
        // the cached bar data.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}

using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One scroll view implementation for every scroll view there is: content and view, both boxes, drags, the wheel,
/// inertia, the elastic return, scrollbars and their layout, normalized positions, the canvas-rebuild steps and the
/// change report. Each view names its own movement and visibility enumerations and value-changed event through the
/// type arguments (32-bit enumerations with the values 0, 1, 2) and changes a rule through the small hooks below.
/// The defaults are the game's scroll views; the toolkit's view overrides where it re-dirties and re-finds.
/// </summary>
public abstract class ScrollViewBase<TMovement, TVisibility, TEvent> : UIBehaviour,
    IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
    where TMovement : struct, Enum
    where TVisibility : struct, Enum
    where TEvent : UnityEvent<Vector2>, new()
{
    // Values of the movement and visibility enumerations.
    protected const int UnrestrictedRule = 0, ElasticRule = 1, ClampedRule = 2;
    protected const int PermanentBar = 0, ExpandViewportBar = 2;

    protected RectTransform? m_Content;
    protected bool m_Horizontal = true, m_Vertical = true;
    protected TMovement m_MovementType = FromInt<TMovement>(ElasticRule);
    protected float m_Elasticity = 0.1f;
    protected bool m_Inertia = true;
    protected float m_DecelerationRate = 0.135f;
    protected float m_ScrollSensitivity = 1f;
    protected RectTransform? m_Viewport;
    protected Scrollbar? m_HorizontalScrollbar, m_VerticalScrollbar;
    protected TVisibility m_HorizontalScrollbarVisibility, m_VerticalScrollbarVisibility;
    protected float m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing;
    protected TEvent m_OnValueChanged = new();

    protected Vector2 m_PointerStartLocalCursor = Vector2.zero;
    protected Vector2 m_ContentStartPosition = Vector2.zero;
    protected RectTransform? m_ViewRect;
    protected Bounds m_ContentBounds, m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging, m_Scrolling;
    protected Vector2 m_PrevPosition = Vector2.zero;
    protected Bounds m_PrevContentBounds, m_PrevViewBounds;
    protected bool m_HasRebuiltLayout;
    protected bool m_HSliderExpand, m_VSliderExpand;
    protected float m_HSliderHeight, m_VSliderWidth;
    protected RectTransform? m_HorizontalScrollbarRect, m_VerticalScrollbarRect;
    protected DrivenRectTransformTracker m_Tracker;
    protected readonly Vector3[] m_Corners = new Vector3[4];
    private readonly UnityAction<float> _setH, _setV;

    protected ScrollViewBase()
    {
        _setH = SetHorizontalNormalizedPosition;
        _setV = SetVerticalNormalizedPosition;
    }

    // ---- hooks ----

    /// <summary>Whether the view, visibility and spacing setters mark the layout dirty (else they only store).</summary>
    protected virtual bool SettersMarkDirty => false;
    /// <summary>Whether a cache refresh also forgets the view found, so a new viewport is taken.</summary>
    protected virtual bool RefindsViewOnRecache => false;
    /// <summary>Whether a scrollbar on an axis that may not move still drives the content.</summary>
    protected virtual bool ScrollbarDrives(int axis) => true;
    /// <summary>Whether enabling marks the layout dirty.</summary>
    protected virtual bool DirtiesOnEnable => true;
    /// <summary>Whether disabling ends a drag in progress.</summary>
    protected virtual bool DisableEndsDrag => true;
    /// <summary>Whether a wheel event slows the elastic return of the frame it arrives in.</summary>
    protected virtual bool TracksWheel => true;
    /// <summary>Whether the boxes are measured again before the scrollbars are updated.</summary>
    protected virtual bool MeasuresBeforeScrollbars => true;
    /// <summary>Whether a change of position, offset or velocity is large enough to act on.</summary>
    protected virtual bool Moves(Vector2 delta) => delta.sqrMagnitude >= 1e-10f;
    /// <summary>How far past an edge counts as out of the view.</summary>
    protected virtual float OffsetTolerance => ScrollViewGeometry.OffsetTolerance;
    /// <summary>Whether a content about as wide as the view counts as not overhanging.</summary>
    protected virtual bool ApproximateFit => true;
    /// <summary>Factor on the distance covered by inertia after a release.</summary>
    protected virtual float InertiaDistanceFactor => 1f;
    /// <summary>Factor on the frame time in the inertia decay.</summary>
    protected virtual float InertiaTimeFactor => 1f;
    /// <summary>Whether the vertical axis glides and springs back after a release too.</summary>
    protected virtual bool GlidesVertically => true;
    /// <summary>Factor on the velocity measured while dragging, and the rate per second the velocity follows it.</summary>
    protected virtual float VelocityFactor => 1f;
    protected virtual float VelocityChangeRate => 10f;
    /// <summary>Whether a clamping correction of the frame sizes the scrollbars in place of the offset before it.</summary>
    protected virtual bool ClampReportsOffset => true;
    /// <summary>Whether the frame shows and hides the scrollbars by their visibility settings.</summary>
    protected virtual bool SwitchesScrollbars => true;

    // ---- settings ----

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public TMovement movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; SettingChanged(true); } }
    public TVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set { m_HorizontalScrollbarVisibility = value; SettingChanged(true); } }
    public TVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set { m_VerticalScrollbarVisibility = value; SettingChanged(true); } }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set { m_HorizontalScrollbarSpacing = value; SettingChanged(false); } }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set { m_VerticalScrollbarSpacing = value; SettingChanged(false); } }
    public TEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set { m_HorizontalScrollbar = MoveListener(m_HorizontalScrollbar, value, 0, _setH); SetDirtyCaching(); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set { m_VerticalScrollbar = MoveListener(m_VerticalScrollbar, value, 1, _setV); SetDirtyCaching(); }
    }

    private void SettingChanged(bool recache)
    {
        if (!SettersMarkDirty) return;
        if (recache) SetDirtyCaching();
        else SetDirty();
    }

    private Scrollbar? MoveListener(Scrollbar? from, Scrollbar? to, int axis, UnityAction<float> listener)
    {
        from?.onValueChanged.RemoveListener(listener);
        Listen(to, axis, listener);
        return to;
    }

    private void Listen(Scrollbar? bar, int axis, UnityAction<float> listener)
    {
        if (bar == null || !ScrollbarDrives(axis)) return;
        bar.onValueChanged.RemoveListener(listener);
        bar.onValueChanged.AddListener(listener);
    }

    protected int MovementRule => ToInt(ref m_MovementType);
    private static int ToInt<T>(ref T value) where T : struct, Enum => Unsafe.As<T, int>(ref value);
    private static T FromInt<T>(int value) where T : struct, Enum => Unsafe.As<int, T>(ref value);

    protected RectTransform viewRect
    {
        get
        {
            if (m_ViewRect == null) m_ViewRect = m_Viewport;
            if (m_ViewRect == null) m_ViewRect = (RectTransform)transform;
            return m_ViewRect;
        }
    }

    protected RectTransform rectTransform => (RectTransform)transform;

    // ---- canvas rebuild ----

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected void UpdateCachedData()
    {
        m_HorizontalScrollbarRect = m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar.transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar == null ? null : m_VerticalScrollbar.transform as RectTransform;
        ScrollViewGeometry.ExpandFlags(transform, viewRect, m_HorizontalScrollbarRect, m_VerticalScrollbarRect,
            ToInt(ref m_HorizontalScrollbarVisibility) == ExpandViewportBar, ToInt(ref m_VerticalScrollbarVisibility) == ExpandViewportBar,
            out m_HSliderExpand, out m_VSliderExpand, out m_HSliderHeight, out m_VSliderWidth);
    }

    // ---- life cycle ----

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Listen(m_HorizontalScrollbar, 0, _setH);
        Listen(m_VerticalScrollbar, 1, _setV);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        if (DirtiesOnEnable) SetDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(_setH);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(_setV);
        if (DisableEndsDrag) m_Dragging = false;
        m_Scrolling = false;
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.zero;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    public override bool IsActive() => base.IsActive() && m_Content != null;

    protected void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    // ---- events ----

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollViewGeometry.WheelDelta(data.scrollDelta, m_Horizontal, m_Vertical);
        if (TracksWheel && data.IsScrolling()) m_Scrolling = true;
        var position = m_Content!.anchoredPosition;
        position += delta * m_ScrollSensitivity;
        if (MovementRule == ClampedRule) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        // The conversion leaves zero when it fails.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!FollowPointer(eventData, out var position, out _)) return;
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position = ScrollViewGeometry.DragPosition(position, offset, MovementRule == ElasticRule, m_ViewBounds);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Where the content goes when it follows the pointer from the drag's start; false when the pointer is outside the view's space.</summary>
    protected bool FollowPointer(PointerEventData eventData, out Vector2 position, out Vector2 pointerDelta)
    {
        position = pointerDelta = Vector2.zero;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return false;
        UpdateBounds();
        pointerDelta = localCursor - m_PointerStartLocalCursor;
        position = m_ContentStartPosition + pointerDelta;
        return true;
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!m_Horizontal) position.x = m_Content!.anchoredPosition.x;
        if (!m_Vertical) position.y = m_Content!.anchoredPosition.y;
        if (Moves(position - m_Content!.anchoredPosition))
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void LateUpdate()
    {
        if (m_Content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float deltaTime = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!m_Dragging && (Moves(offset) || Moves(m_Velocity)))
        {
            var position = m_Content.anchoredPosition;
            int axes = GlidesVertically ? 2 : 1;
            for (int axis = 0; axis < axes; axis++)
            {
                if (MovementRule == ElasticRule && offset[axis] != 0)
                    position[axis] = SpringBack(axis, offset[axis], m_Scrolling ? m_Elasticity * 3f : m_Elasticity, deltaTime);
                else if (m_Inertia)
                {
                    m_Velocity[axis] *= MathF.Pow(m_DecelerationRate, deltaTime * InertiaTimeFactor);
                    if (MathF.Abs(m_Velocity[axis]) < 1) m_Velocity[axis] = 0;
                    position[axis] += m_Velocity[axis] * deltaTime * InertiaDistanceFactor;
                }
                else m_Velocity[axis] = 0;
            }
            if (MovementRule == ClampedRule)
            {
                var back = CalculateOffset(position - m_Content.anchoredPosition);
                position += back;
                if (ClampReportsOffset) offset = back;
            }
            SetContentAnchoredPosition(position);
        }
        AfterGlide(deltaTime);
        ReportChange(offset);
        if (SwitchesScrollbars) UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    /// <summary>The frame's step after the glide: while dragging, the velocity follows the content's movement.</summary>
    protected virtual void AfterGlide(float deltaTime)
    {
        if (m_Dragging && m_Inertia) FollowMovement(deltaTime);
    }

    /// <summary>The velocity follows the movement since the last change report; a frame without time measures nothing.</summary>
    protected void FollowMovement(float deltaTime) =>
        m_Velocity = ScrollViewGeometry.FollowVelocity(m_Velocity, m_Content!.anchoredPosition - m_PrevPosition, deltaTime, VelocityFactor, VelocityChangeRate);

    /// <summary>The elastic return of one axis: a critically damped step towards the edge.</summary>
    protected float SpringBack(int axis, float offset, float smoothTime, float deltaTime)
    {
        float current = m_Content!.anchoredPosition[axis];
        float speed = m_Velocity[axis];
        float next = Mathf.SmoothDamp(current, current + offset, ref speed, smoothTime, Mathf.Infinity, deltaTime);
        m_Velocity[axis] = MathF.Abs(speed) < 1 ? 0 : speed;
        return next;
    }

    /// <summary>Scrollbars, value-changed event and the previous values, when the view, the content or the position changed.</summary>
    protected void ReportChange(Vector2 offset)
    {
        if (m_ViewBounds == m_PrevViewBounds && m_ContentBounds == m_PrevContentBounds && m_Content!.anchoredPosition == m_PrevPosition) return;
        UpdateScrollbars(offset);
        m_OnValueChanged.Invoke(normalizedPosition);
        UpdatePrevData();
    }

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content == null ? Vector2.zero : m_Content.anchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    protected void UpdateScrollbars(Vector2 offset)
    {
        if (MeasuresBeforeScrollbars) UpdateBounds();
        if (m_HorizontalScrollbar != null)
        {
            m_HorizontalScrollbar.size = ScrollViewGeometry.ScrollbarSize(m_ViewBounds, m_ContentBounds, offset.x, 0);
            m_HorizontalScrollbar.value = horizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.size = ScrollViewGeometry.ScrollbarSize(m_ViewBounds, m_ContentBounds, offset.y, 1);
            m_VerticalScrollbar.value = verticalNormalizedPosition;
        }
    }

    /// <summary>Vertical first: <c>Permanent</c> shows a bar exactly when its axis may move, the other modes when scrolling is needed.</summary>
    protected void UpdateScrollbarVisibility()
    {
        ScrollViewGeometry.SetScrollbarShown(m_VerticalScrollbar, ToInt(ref m_VerticalScrollbarVisibility) == PermanentBar ? m_Vertical : ScrollingNeeded(1));
        ScrollViewGeometry.SetScrollbarShown(m_HorizontalScrollbar, ToInt(ref m_HorizontalScrollbarVisibility) == PermanentBar ? m_Horizontal : ScrollingNeeded(0));
    }

    // ---- normalized position ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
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
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (m_Content == null) return;
        if (!ScrollViewGeometry.MoveToNormalized(m_Content, m_ViewBounds, m_ContentBounds, value, axis)) return;
        m_Velocity[axis] = 0;
        UpdateBounds();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected bool ScrollingNeeded(int axis) => ScrollViewGeometry.ScrollingNeeded(m_ViewBounds, m_ContentBounds, axis);

    // ---- layout ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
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
        UpdateCachedData();
        ScrollViewGeometry.LayoutView(viewRect, m_Content, m_Corners, m_HSliderExpand, m_VSliderExpand,
            m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing, ref m_ViewBounds, ref m_ContentBounds);
    }

    public virtual void SetLayoutVertical()
    {
        ScrollViewGeometry.LayoutScrollbars(m_HorizontalScrollbar == null ? null : m_HorizontalScrollbarRect, m_VerticalScrollbar == null ? null : m_VerticalScrollbarRect,
            m_HSliderExpand, m_VSliderExpand, m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing,
            ScrollingNeeded(0), ScrollingNeeded(1));
        m_ViewBounds = ScrollViewGeometry.ViewBounds(viewRect);
        m_ContentBounds = GetBounds();
    }

    // ---- bounds ----

    protected void UpdateBounds() => ScrollViewGeometry.UpdateBounds(viewRect, m_Content, m_Corners, out m_ViewBounds, out m_ContentBounds);

    protected static void AdjustBounds(ref Bounds viewBounds, ref Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos) =>
        ScrollViewGeometry.AdjustBounds(ref viewBounds, ref contentPivot, ref contentSize, ref contentPos);

    protected Bounds GetBounds() => ScrollViewGeometry.RawContentBounds(m_Content, viewRect, m_Corners);

    protected static float RubberDelta(float overStretching, float viewSize) => ScrollViewGeometry.RubberDelta(overStretching, viewSize);

    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollViewGeometry.Offset(m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, MovementRule != UnrestrictedRule, delta, OffsetTolerance);

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        if (RefindsViewOnRecache) m_ViewRect = null;
    }
}

namespace Engine;

/// <summary>
/// The standard scroll view: moves a content rectangle inside a view by drags and the wheel, with free, elastic
/// or clamped bounds, inertia after release and optional scrollbars. Every step is virtual or protected so a
/// derived scroll view can change one rule and keep the rest.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    [Serializable] public class ScrollRectEvent : UnityEvent<Vector2> { }

    protected RectTransform? m_Content;
    protected bool m_Horizontal = true, m_Vertical = true;
    protected MovementType m_MovementType = MovementType.Elastic;
    protected float m_Elasticity = 0.1f;
    protected bool m_Inertia = true;
    protected float m_DecelerationRate = 0.135f;
    protected float m_ScrollSensitivity = 1f;
    protected RectTransform? m_Viewport;
    protected Scrollbar? m_HorizontalScrollbar, m_VerticalScrollbar;
    protected ScrollbarVisibility m_HorizontalScrollbarVisibility, m_VerticalScrollbarVisibility;
    protected float m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing;
    protected ScrollRectEvent m_OnValueChanged = new();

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

    public ScrollRect()
    {
        _setH = SetHorizontalNormalizedPosition;
        _setV = SetVerticalNormalizedPosition;
    }

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; SetDirtyCaching(); } }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); } }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set { m_HorizontalScrollbarSpacing = value; SetDirty(); } }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set { m_VerticalScrollbarSpacing = value; SetDirty(); } }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(_setH);
            m_HorizontalScrollbar = value;
            if (m_Horizontal && m_HorizontalScrollbar != null) m_HorizontalScrollbar.onValueChanged.AddListener(_setH);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(_setV);
            m_VerticalScrollbar = value;
            if (m_Vertical && m_VerticalScrollbar != null) m_VerticalScrollbar.onValueChanged.AddListener(_setV);
            SetDirtyCaching();
        }
    }

    /// <summary>Factor on the distance covered by inertia after a release (1 here; derived views may glide further).</summary>
    protected virtual float InertiaDistanceFactor => 1f;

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
            horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport, verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport,
            out m_HSliderExpand, out m_VSliderExpand, out m_HSliderHeight, out m_VSliderWidth);
    }

    // ---- life cycle ----

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (m_Horizontal && m_HorizontalScrollbar != null) { m_HorizontalScrollbar.onValueChanged.RemoveListener(_setH); m_HorizontalScrollbar.onValueChanged.AddListener(_setH); }
        if (m_Vertical && m_VerticalScrollbar != null) { m_VerticalScrollbar.onValueChanged.RemoveListener(_setV); m_VerticalScrollbar.onValueChanged.AddListener(_setV); }
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(_setH);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(_setV);
        m_Dragging = false;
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

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    // ---- events ----

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollViewGeometry.WheelDelta(data.scrollDelta, m_Horizontal, m_Vertical);
        if (data.IsScrolling()) m_Scrolling = true;
        var position = m_Content!.anchoredPosition;
        position += delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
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
        m_PointerStartLocalCursor = Vector2.zero;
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
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - m_PointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position = ScrollViewGeometry.DragPosition(position, offset, m_MovementType == MovementType.Elastic, m_ViewBounds);
        SetContentAnchoredPosition(position);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!m_Horizontal) position.x = m_Content!.anchoredPosition.x;
        if (!m_Vertical) position.y = m_Content!.anchoredPosition.y;
        if (position != m_Content!.anchoredPosition)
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
        if (!m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
        {
            var position = m_Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = m_Velocity[axis];
                    float smoothTime = m_Elasticity;
                    if (m_Scrolling) smoothTime *= 3.0f;
                    position[axis] = Mathf.SmoothDamp(m_Content.anchoredPosition[axis], m_Content.anchoredPosition[axis] + offset[axis], ref speed, smoothTime, Mathf.Infinity, deltaTime);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    var v = m_Velocity; v[axis] = speed; m_Velocity = v;
                }
                else if (m_Inertia)
                {
                    var v = m_Velocity;
                    v[axis] *= MathF.Pow(m_DecelerationRate, deltaTime);
                    if (MathF.Abs(v[axis]) < 1) v[axis] = 0;
                    m_Velocity = v;
                    position[axis] += m_Velocity[axis] * deltaTime * InertiaDistanceFactor;
                }
                else
                {
                    var v = m_Velocity; v[axis] = 0; m_Velocity = v;
                }
            }
            if (m_MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && m_Inertia)
            m_Velocity = ScrollViewGeometry.FollowVelocity(m_Velocity, m_Content.anchoredPosition - m_PrevPosition, deltaTime, 1f, 10f);
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content == null ? Vector2.zero : m_Content.anchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    protected void UpdateScrollbars(Vector2 offset)
    {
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

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return ScrollViewGeometry.NormalizedPosition(m_ViewBounds, m_ContentBounds, 0, true); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return ScrollViewGeometry.NormalizedPosition(m_ViewBounds, m_ContentBounds, 1, true); }
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (m_Content == null) return;
        if (ScrollViewGeometry.MoveToNormalized(m_Content, m_ViewBounds, m_ContentBounds, value, axis))
        {
            var v = m_Velocity; v[axis] = 0; m_Velocity = v;
            UpdateBounds();
        }
    }

    protected static float RubberDelta(float overStretching, float viewSize) => ScrollViewGeometry.RubberDelta(overStretching, viewSize);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private bool hScrollingNeeded => ScrollViewGeometry.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 0);
    private bool vScrollingNeeded => ScrollViewGeometry.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 1);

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
        UpdateScrollbarLayout();
        m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
        m_ContentBounds = GetBounds();
    }

    private void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(vScrollingNeeded, m_Vertical, m_VerticalScrollbarVisibility, m_VerticalScrollbar);
        UpdateOneScrollbarVisibility(hScrollingNeeded, m_Horizontal, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar) =>
        ScrollViewGeometry.SetScrollbarShown(scrollbar, visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed);

    private void UpdateScrollbarLayout() =>
        ScrollViewGeometry.LayoutScrollbars(m_HorizontalScrollbar == null ? null : m_HorizontalScrollbarRect, m_VerticalScrollbar == null ? null : m_VerticalScrollbarRect,
            m_HSliderExpand, m_VSliderExpand, m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing, hScrollingNeeded, vScrollingNeeded);

    // ---- bounds ----

    protected void UpdateBounds() => ScrollViewGeometry.UpdateBounds(viewRect, m_Content, m_Corners, out m_ViewBounds, out m_ContentBounds);

    protected static void AdjustBounds(ref Bounds viewBounds, ref Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos) =>
        ScrollViewGeometry.AdjustBounds(ref viewBounds, ref contentPivot, ref contentSize, ref contentPos);

    protected Bounds GetBounds() => ScrollViewGeometry.RawContentBounds(m_Content, viewRect, m_Corners);

    protected Vector2 CalculateOffset(Vector2 delta) =>
        InternalCalculateOffset(ref m_ViewBounds, ref m_ContentBounds, m_Horizontal, m_Vertical, m_MovementType, ref delta);

    protected static Vector2 InternalCalculateOffset(ref Bounds viewBounds, ref Bounds contentBounds, bool horizontal, bool vertical, MovementType movementType, ref Vector2 delta) =>
        ScrollViewGeometry.Offset(viewBounds, contentBounds, horizontal, vertical, movementType != MovementType.Unrestricted, delta, ScrollViewGeometry.OffsetTolerance);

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
        m_ViewRect = null;
    }
}

using Engine;

namespace Tavro;

/// <summary>
/// The game's scroll view: the toolkit's rules for drags, wheel, bounds, inertia and scrollbars, except that the
/// distance covered by inertia is multiplied by <see cref="TavroScrollMultiple"/>, so a released list glides further.
/// </summary>
public class ScrollRect_Tavro : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    [Serializable] public class ScrollRectEvent : UnityEvent<Vector2> { }

    protected RectTransform? m_Content;
    protected float tavroScrollMultiple = 2f;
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

    public ScrollRect_Tavro()
    {
        _setH = SetHorizontalNormalizedPosition;
        _setV = SetVerticalNormalizedPosition;
    }

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public float TavroScrollMultiple { get => tavroScrollMultiple; set => tavroScrollMultiple = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set => m_HorizontalScrollbarVisibility = value; }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set => m_VerticalScrollbarVisibility = value; }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set => m_HorizontalScrollbarSpacing = value; }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set => m_VerticalScrollbarSpacing = value; }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            ScrollViewGeometry.MoveListener(m_HorizontalScrollbar, value, _setH);
            m_HorizontalScrollbar = value;
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            ScrollViewGeometry.MoveListener(m_VerticalScrollbar, value, _setV);
            m_VerticalScrollbar = value;
            SetDirtyCaching();
        }
    }

    protected RectTransform viewRect => m_ViewRect ??= m_Viewport ?? (RectTransform)transform;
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

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    // ---- events ----

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollViewGeometry.WheelDelta(data.scrollDelta, m_Horizontal, m_Vertical);
        if (data.IsScrolling()) m_Scrolling = true;
        var position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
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
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.zero;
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
        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= ScrollViewGeometry.RubberDelta(offset.x, m_ViewBounds.size.x);
            if (offset.y != 0) position.y -= ScrollViewGeometry.RubberDelta(offset.y, m_ViewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!m_Horizontal) position.x = m_Content!.anchoredPosition.x;
        if (!m_Vertical) position.y = m_Content!.anchoredPosition.y;
        if ((position - m_Content!.anchoredPosition).sqrMagnitude >= 1e-10f)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (m_Content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float deltaTime = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!m_Dragging && (offset.sqrMagnitude >= 1e-10f || m_Velocity.sqrMagnitude >= 1e-10f))
        {
            var position = m_Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                var v = m_Velocity;
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = v[axis];
                    float smoothTime = m_Scrolling ? m_Elasticity * 3f : m_Elasticity;
                    position[axis] = Mathf.SmoothDamp(m_Content.anchoredPosition[axis], m_Content.anchoredPosition[axis] + offset[axis], ref speed, smoothTime, Mathf.Infinity, deltaTime);
                    v[axis] = MathF.Abs(speed) < 1 ? 0 : speed;
                }
                else if (m_Inertia)
                {
                    v[axis] *= MathF.Pow(m_DecelerationRate, deltaTime);
                    if (MathF.Abs(v[axis]) < 1) v[axis] = 0;
                    position[axis] += v[axis] * deltaTime * tavroScrollMultiple;
                }
                else v[axis] = 0;
                m_Velocity = v;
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

    // ---- normalized position ----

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

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (m_Content == null) return;
        if (!ScrollViewGeometry.MoveToNormalized(m_Content, m_ViewBounds, m_ContentBounds, value, axis)) return;
        var v = m_Velocity; v[axis] = 0; m_Velocity = v;
        UpdateBounds();
    }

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
            ScrollViewGeometry.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 0), ScrollViewGeometry.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 1));
        m_ViewBounds = ScrollViewGeometry.ViewBounds(viewRect);
        m_ContentBounds = ScrollViewGeometry.RawContentBounds(m_Content, viewRect, m_Corners);
    }

    // ---- life cycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        ScrollViewGeometry.MoveListener(null, m_HorizontalScrollbar, _setH);
        ScrollViewGeometry.MoveListener(null, m_VerticalScrollbar, _setV);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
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

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    // ---- shared steps ----

    protected void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    protected void UpdateBounds() => ScrollViewGeometry.UpdateBounds(viewRect, m_Content, m_Corners, out m_ViewBounds, out m_ContentBounds);

    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollViewGeometry.Offset(m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, m_MovementType != MovementType.Unrestricted, delta, ScrollViewGeometry.OffsetTolerance);

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content == null ? Vector2.zero : m_Content.anchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    protected void UpdateScrollbars(Vector2 offset)
    {
        UpdateBounds();
        ScrollViewGeometry.UpdateScrollbars(m_HorizontalScrollbar, m_VerticalScrollbar, m_ViewBounds, m_ContentBounds, offset, true);
    }

    private void UpdateScrollbarVisibility()
    {
        ScrollViewGeometry.SetScrollbarShown(m_VerticalScrollbar, m_VerticalScrollbarVisibility == ScrollbarVisibility.Permanent
            ? m_Vertical : ScrollViewGeometry.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 1));
        ScrollViewGeometry.SetScrollbarShown(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility == ScrollbarVisibility.Permanent
            ? m_Horizontal : ScrollViewGeometry.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 0));
    }

    protected void UpdateCachedData()
    {
        m_HorizontalScrollbarRect = m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar.transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar == null ? null : m_VerticalScrollbar.transform as RectTransform;
        ScrollViewGeometry.ExpandFlags(transform, viewRect, m_HorizontalScrollbarRect, m_VerticalScrollbarRect,
            m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport, m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport,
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
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}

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
        var t = transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar.transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar == null ? null : m_VerticalScrollbar.transform as RectTransform;
        bool viewIsChild = ReferenceEquals(viewRect.parent, t);
        bool hIsChild = m_HorizontalScrollbarRect == null || ReferenceEquals(m_HorizontalScrollbarRect.parent, t);
        bool vIsChild = m_VerticalScrollbarRect == null || ReferenceEquals(m_VerticalScrollbarRect.parent, t);
        bool allAreChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbarRect != null && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbarRect != null && verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect == null ? 0 : m_HorizontalScrollbarRect.rect.height;
        m_VSliderWidth = m_VerticalScrollbarRect == null ? 0 : m_VerticalScrollbarRect.rect.width;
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
        var delta = data.scrollDelta;
        delta.y *= -1;
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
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
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, m_ViewBounds.size.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, m_ViewBounds.size.y);
        }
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
        if (m_Dragging && m_Inertia && deltaTime > 0f)
        {
            Vector3 newVelocity = (m_Content.anchoredPosition - m_PrevPosition) / deltaTime;
            m_Velocity = Vector3.Lerp(m_Velocity, newVelocity, deltaTime * 10);
        }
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
            m_HorizontalScrollbar.size = m_ContentBounds.size.x > 0 ? Mathf.Clamp01((m_ViewBounds.size.x - MathF.Abs(offset.x)) / m_ContentBounds.size.x) : 1;
            m_HorizontalScrollbar.value = horizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.size = m_ContentBounds.size.y > 0 ? Mathf.Clamp01((m_ViewBounds.size.y - MathF.Abs(offset.y)) / m_ContentBounds.size.y) : 1;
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
        get
        {
            UpdateBounds();
            if (m_ContentBounds.size.x <= m_ViewBounds.size.x || Mathf.Approximately(m_ContentBounds.size.x, m_ViewBounds.size.x))
                return m_ViewBounds.min.x > m_ContentBounds.min.x ? 1 : 0;
            return (m_ViewBounds.min.x - m_ContentBounds.min.x) / (m_ContentBounds.size.x - m_ViewBounds.size.x);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (m_ContentBounds.size.y <= m_ViewBounds.size.y || Mathf.Approximately(m_ContentBounds.size.y, m_ViewBounds.size.y))
                return m_ViewBounds.min.y > m_ContentBounds.min.y ? 1 : 0;
            return (m_ViewBounds.min.y - m_ContentBounds.min.y) / (m_ContentBounds.size.y - m_ViewBounds.size.y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (m_Content == null) return;
        float hiddenLength = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        float contentBoundsMinPosition = m_ViewBounds.min[axis] - value * hiddenLength;
        float newLocalPosition = m_Content.localPosition[axis] + contentBoundsMinPosition - m_ContentBounds.min[axis];
        var localPosition = m_Content.localPosition;
        if (MathF.Abs(localPosition[axis] - newLocalPosition) > 0.01f)
        {
            localPosition[axis] = newLocalPosition;
            m_Content.localPosition = localPosition;
            var v = m_Velocity; v[axis] = 0; m_Velocity = v;
            UpdateBounds();
        }
    }

    protected static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * (overStretching >= 0 ? 1f : -1f);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private bool hScrollingNeeded => m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;
    private bool vScrollingNeeded => m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;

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
        if (m_HSliderExpand || m_VSliderExpand)
        {
            viewRect.anchorMin = Vector2.zero;
            viewRect.anchorMax = Vector2.one;
            viewRect.sizeDelta = Vector2.zero;
            viewRect.anchoredPosition = Vector2.zero;
            if (m_Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
            m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
            m_ContentBounds = GetBounds();
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            viewRect.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), viewRect.sizeDelta.y);
            if (m_Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
            m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
            m_ContentBounds = GetBounds();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            viewRect.sizeDelta = new Vector2(viewRect.sizeDelta.x, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
            m_ContentBounds = GetBounds();
        }
        if (m_VSliderExpand && vScrollingNeeded && viewRect.sizeDelta.x == 0 && viewRect.sizeDelta.y < 0)
            viewRect.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), viewRect.sizeDelta.y);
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

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar)
    {
        if (scrollbar == null) return;
        bool want = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (scrollbar.gameObject.activeSelf != want) scrollbar.gameObject.SetActive(want);
    }

    private void UpdateScrollbarLayout()
    {
        if (m_VSliderExpand && m_HorizontalScrollbar != null && m_HorizontalScrollbarRect != null)
        {
            var r = m_HorizontalScrollbarRect;
            r.anchorMin = new Vector2(0, r.anchorMin.y);
            r.anchorMax = new Vector2(1, r.anchorMax.y);
            r.anchoredPosition = new Vector2(0, r.anchoredPosition.y);
            r.sizeDelta = new Vector2(vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0, r.sizeDelta.y);
        }
        if (m_HSliderExpand && m_VerticalScrollbar != null && m_VerticalScrollbarRect != null)
        {
            var r = m_VerticalScrollbarRect;
            r.anchorMin = new Vector2(r.anchorMin.x, 0);
            r.anchorMax = new Vector2(r.anchorMax.x, 1);
            r.anchoredPosition = new Vector2(r.anchoredPosition.x, 0);
            r.sizeDelta = new Vector2(r.sizeDelta.x, hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0);
        }
    }

    // ---- bounds ----

    protected void UpdateBounds()
    {
        m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
        m_ContentBounds = GetBounds();
        if (m_Content == null) return;
        var contentSize = m_ContentBounds.size;
        var contentPos = m_ContentBounds.center;
        var contentPivot = m_Content.pivot;
        AdjustBounds(ref m_ViewBounds, ref contentPivot, ref contentSize, ref contentPos);
        m_ContentBounds.size = contentSize;
        m_ContentBounds.center = contentPos;
    }

    protected static void AdjustBounds(ref Bounds viewBounds, ref Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos)
    {
        var excess = viewBounds.size - contentSize;
        if (excess.x > 0) { contentPos.x -= excess.x * (contentPivot.x - 0.5f); contentSize.x = viewBounds.size.x; }
        if (excess.y > 0) { contentPos.y -= excess.y * (contentPivot.y - 0.5f); contentSize.y = viewBounds.size.y; }
    }

    protected Bounds GetBounds()
    {
        if (m_Content == null) return new Bounds();
        m_Content.GetWorldCorners(m_Corners);
        var viewWorldToLocal = viewRect.worldToLocalMatrix;
        var vMin = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var vMax = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int j = 0; j < 4; j++)
        {
            var v = viewWorldToLocal.MultiplyPoint3x4(m_Corners[j]);
            vMin = Vector3.Min(v, vMin);
            vMax = Vector3.Max(v, vMax);
        }
        var bounds = new Bounds(vMin, Vector3.zero);
        bounds.Encapsulate(vMax);
        return bounds;
    }

    protected Vector2 CalculateOffset(Vector2 delta) =>
        InternalCalculateOffset(ref m_ViewBounds, ref m_ContentBounds, m_Horizontal, m_Vertical, m_MovementType, ref delta);

    protected static Vector2 InternalCalculateOffset(ref Bounds viewBounds, ref Bounds contentBounds, bool horizontal, bool vertical, MovementType movementType, ref Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        Vector2 min = contentBounds.min, max = contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            float maxOffset = viewBounds.max.x - max.x;
            float minOffset = viewBounds.min.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (vertical)
        {
            min.y += delta.y; max.y += delta.y;
            float maxOffset = viewBounds.max.y - max.y;
            float minOffset = viewBounds.min.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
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
        m_ViewRect = null;
    }
}

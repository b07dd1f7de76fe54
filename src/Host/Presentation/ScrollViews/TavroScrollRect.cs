using Engine;

namespace Tavro;

/// <summary>
/// The swipe list: a short fast flick throws the content a long way, a press stops a moving list a few frames
/// later, dragging against the motion stops it at once, and only the horizontal axis moves by itself after release.
/// At start the scroll view's width is fitted to the screen in units of a 1280x720 reference canvas.
/// </summary>
public class TavroScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    [Serializable] public class ScrollRectEvent : UnityEvent<Vector2> { }

    protected RectTransform? m_Content;
    protected bool m_Horizontal = true, m_Vertical = true;
    protected MovementType m_MovementType = MovementType.Elastic;
    protected float m_MaxOffset = 1000f;
    protected float m_VelocityFactor = 1f;
    protected float m_VelocityChangeFactor = 10f;
    protected float m_VelocityDampFactor = 1f;
    protected float m_fastSwipeThreshold = 30f;
    protected int m_fastSwipeMaxOnDragCount = 3;
    protected int m_stopDelayInFrame = 6;
    protected float m_fastSwipeFactor = 50f;
    protected float m_Elasticity = 0.1f;
    protected bool m_Inertia = true;
    protected float m_DecelerationRate = 0.135f;
    protected float m_ScrollSensitivity = 1f;
    protected RectTransform? m_Viewport;
    protected RectTransform? m_ScrollView;
    protected Scrollbar? m_HorizontalScrollbar, m_VerticalScrollbar;
    protected ScrollbarVisibility m_HorizontalScrollbarVisibility, m_VerticalScrollbarVisibility;
    protected float m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing;
    protected ScrollRectEvent m_OnValueChanged = new();

    protected Vector2 m_PointerStartLocalCursor = Vector2.zero;
    protected Vector2 m_ContentStartPosition = Vector2.zero;
    protected RectTransform? m_ViewRect;
    protected Bounds m_ContentBounds, m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    protected Vector2 m_PrevPosition = Vector2.zero;
    protected Bounds m_PrevContentBounds, m_PrevViewBounds;
    protected bool m_HasRebuiltLayout;
    protected bool m_HSliderExpand, m_VSliderExpand;
    protected float m_HSliderHeight, m_VSliderWidth;
    protected RectTransform? m_HorizontalScrollbarRect, m_VerticalScrollbarRect;
    protected DrivenRectTransformTracker m_Tracker;
    protected readonly Vector3[] m_Corners = new Vector3[4];

    protected bool stopMovement = true;
    protected int _stopDelayInFrame;
    protected int onDragCount;
    protected Vector2 lastDragDelta;
    protected bool reverse;
    protected bool fastSwipe;
    private readonly UnityAction<float> _setH, _setV;

    public TavroScrollRect()
    {
        _setH = SetHorizontalNormalizedPosition;
        _setV = SetVerticalNormalizedPosition;
    }

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float maxOffset { get => m_MaxOffset; set => m_MaxOffset = value; }
    public float velocityFactor { get => m_VelocityFactor; set => m_VelocityFactor = value; }
    public float velocityChangeFactor { get => m_VelocityChangeFactor; set => m_VelocityChangeFactor = value; }
    public float velocityDampFactor { get => m_VelocityDampFactor; set => m_VelocityDampFactor = value; }
    public float fastSwipeThreshold { get => m_fastSwipeThreshold; set => m_fastSwipeThreshold = value; }
    public int fastSwipeMaxOnDragCount { get => m_fastSwipeMaxOnDragCount; set => m_fastSwipeMaxOnDragCount = value; }
    public int stopDelayInFrame { get => m_stopDelayInFrame; set => m_stopDelayInFrame = value; }
    public float fastSwipeFactor { get => m_fastSwipeFactor; set => m_fastSwipeFactor = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public RectTransform? scrollView { get => m_ScrollView; set => m_ScrollView = value; }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set => m_HorizontalScrollbarVisibility = value; }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set => m_VerticalScrollbarVisibility = value; }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set => m_HorizontalScrollbarSpacing = value; }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set => m_VerticalScrollbarSpacing = value; }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set { ScrollViewGeometry.MoveListener(m_HorizontalScrollbar, value, _setH); m_HorizontalScrollbar = value; SetDirtyCaching(); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set { ScrollViewGeometry.MoveListener(m_VerticalScrollbar, value, _setV); m_VerticalScrollbar = value; SetDirtyCaching(); }
    }

    protected RectTransform viewRect => m_ViewRect ??= m_Viewport ?? (RectTransform)transform;
    protected RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The screen's width in units of a 1280x720 reference canvas that matches width and height halfway.</summary>
    internal static float FittedWidth(int screenWidth, int screenHeight)
    {
        float a = MathF.Log2(screenWidth / 1280f), b = MathF.Log2(screenHeight / 720f);
        float scale = MathF.Pow(2f, a + (b - a) * 0.5f);
        return screenWidth / scale;
    }

    protected override void Start()
    {
        base.Start();
        if (m_ScrollView == null) { Debug.LogError("[TavroScrollRect] no scroll view to fit on " + name); return; }
        if (Screen.width <= 0 || Screen.height <= 0) return;
        m_ScrollView.sizeDelta = new Vector2(FittedWidth(Screen.width, Screen.height) - m_ScrollView.anchoredPosition.x, m_ScrollView.sizeDelta.y);
    }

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

    // ---- events ----

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollViewGeometry.WheelDelta(data.scrollDelta, m_Horizontal, m_Vertical);
        var position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>A press arms the stop; the motion goes on for the delay, so a tap on a glide does not jerk it.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        eventData.useDragThreshold = false;
        stopMovement = true;
        _stopDelayInFrame = m_stopDelayInFrame;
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
        if (MathF.Abs(lastDragDelta.x) > m_fastSwipeThreshold && onDragCount <= m_fastSwipeMaxOnDragCount) fastSwipe = true;
        onDragCount = 0;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        lastDragDelta = eventData.delta;
        if (!IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - m_PointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        onDragCount++;
        if (m_MovementType == MovementType.Elastic)
        {
            var offset = CalculateOffset(position - m_Content!.anchoredPosition);
            if (offset.x != 0) position.x += offset.x - ScrollViewGeometry.RubberDelta(Mathf.Clamp(offset.x, -m_MaxOffset, m_MaxOffset), m_ViewBounds.size.x);
            if (offset.y != 0) position.y += offset.y - ScrollViewGeometry.RubberDelta(offset.y, m_ViewBounds.size.y);
        }
        if (m_Velocity.x != 0 && Mathf.Sign(m_Velocity.x) != Mathf.Sign(lastDragDelta.x))
        {
            reverse = true;
            SetContentAnchoredPosition(position);
        }
        else if (pointerDelta.sqrMagnitude >= 1e-10f)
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
            // Only the horizontal axis glides; a vertical release leaves no motion.
            var position = m_Content.anchoredPosition;
            if (m_MovementType == MovementType.Elastic && offset.x != 0)
            {
                float speed = m_Velocity.x;
                position.x = Mathf.SmoothDamp(position.x, position.x + offset.x, ref speed, m_Elasticity, Mathf.Infinity, deltaTime);
                m_Velocity.x = MathF.Abs(speed) < 1 ? 0 : speed;
            }
            else if (m_Inertia)
            {
                m_Velocity.x *= MathF.Pow(m_DecelerationRate, deltaTime * m_VelocityDampFactor);
                if (MathF.Abs(m_Velocity.x) < 1) m_Velocity.x = 0;
                position.x += m_Velocity.x * deltaTime;
            }
            else m_Velocity.x = 0;
            if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && m_Inertia)
        {
            if (reverse && stopMovement)
            {
                reverse = false;
                stopMovement = false;
                m_Velocity = Vector2.zero;
            }
            else FollowMovement(deltaTime);
        }
        if (!m_Dragging && m_Inertia && fastSwipe)
        {
            fastSwipe = false;
            stopMovement = false;
            SetContentAnchoredPosition(m_Content.anchoredPosition + lastDragDelta * m_fastSwipeFactor);
            FollowMovement(deltaTime);
        }
        // A countdown that starts at 0 stops at the first step instead of never.
        if (stopMovement && --_stopDelayInFrame <= 0)
        {
            stopMovement = false;
            m_Velocity = Vector2.zero;
        }
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    private void FollowMovement(float deltaTime) =>
        m_Velocity = ScrollViewGeometry.FollowVelocity(m_Velocity, m_Content!.anchoredPosition - m_PrevPosition, deltaTime, m_VelocityFactor, m_VelocityChangeFactor);

    // ---- normalized position ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return ScrollViewGeometry.NormalizedPosition(m_ViewBounds, m_ContentBounds, 0, false); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return ScrollViewGeometry.NormalizedPosition(m_ViewBounds, m_ContentBounds, 1, false); }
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
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(_setH);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(_setV);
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

    /// <summary>Exact edge tests: a swipe list settles on the edge itself.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollViewGeometry.Offset(m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, m_MovementType != MovementType.Unrestricted, delta, 0f);

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content == null ? Vector2.zero : m_Content.anchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    protected void UpdateScrollbars(Vector2 offset)
    {
        UpdateBounds();
        ScrollViewGeometry.UpdateScrollbars(m_HorizontalScrollbar, m_VerticalScrollbar, m_ViewBounds, m_ContentBounds, offset, false);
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

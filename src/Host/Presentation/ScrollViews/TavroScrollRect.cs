using Engine;

namespace Tavro;

/// <summary>
/// The swipe list: a short fast flick throws the content a long way, a press stops a moving list a few frames
/// later, dragging against the motion stops it at once, and only the horizontal axis moves by itself after release.
/// At start the scroll view's width is fitted to the screen in units of a 1280x720 reference canvas.
/// </summary>
public class TavroScrollRect : ScrollViewBase, IInitializePotentialDragHandler, IEndDragHandler, IDragHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    [Serializable] public class ScrollRectEvent : UnityEvent<Vector2> { }

    protected MovementType m_MovementType = MovementType.Elastic;
    protected float m_MaxOffset = 1000f;
    protected float m_VelocityFactor = 1f;
    protected float m_VelocityChangeFactor = 10f;
    protected float m_VelocityDampFactor = 1f;
    protected float m_fastSwipeThreshold = 30f;
    protected int m_fastSwipeMaxOnDragCount = 3;
    protected int m_stopDelayInFrame = 6;
    protected float m_fastSwipeFactor = 50f;
    protected RectTransform? m_ScrollView;
    protected ScrollbarVisibility m_HorizontalScrollbarVisibility, m_VerticalScrollbarVisibility;
    protected ScrollRectEvent m_OnValueChanged = new();

    protected bool stopMovement = true;
    protected int _stopDelayInFrame;
    protected int onDragCount;
    protected Vector2 lastDragDelta;
    protected bool reverse;
    protected bool fastSwipe;

    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float maxOffset { get => m_MaxOffset; set => m_MaxOffset = value; }
    public float velocityFactor { get => m_VelocityFactor; set => m_VelocityFactor = value; }
    public float velocityChangeFactor { get => m_VelocityChangeFactor; set => m_VelocityChangeFactor = value; }
    public float velocityDampFactor { get => m_VelocityDampFactor; set => m_VelocityDampFactor = value; }
    public float fastSwipeThreshold { get => m_fastSwipeThreshold; set => m_fastSwipeThreshold = value; }
    public int fastSwipeMaxOnDragCount { get => m_fastSwipeMaxOnDragCount; set => m_fastSwipeMaxOnDragCount = value; }
    public int stopDelayInFrame { get => m_stopDelayInFrame; set => m_stopDelayInFrame = value; }
    public float fastSwipeFactor { get => m_fastSwipeFactor; set => m_fastSwipeFactor = value; }
    public RectTransform? scrollView { get => m_ScrollView; set => m_ScrollView = value; }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set => m_HorizontalScrollbarVisibility = value; }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set => m_VerticalScrollbarVisibility = value; }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }

    protected override int MovementRule => (int)m_MovementType;
    protected override int HorizontalVisibility => (int)m_HorizontalScrollbarVisibility;
    protected override int VerticalVisibility => (int)m_VerticalScrollbarVisibility;
    protected override void RaiseValueChanged(Vector2 normalized) => m_OnValueChanged.Invoke(normalized);
    protected override float OffsetTolerance => 0f;   // exact edge tests: a swipe list settles on the edge itself
    protected override bool ApproximateFit => false;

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

    /// <summary>A press arms the stop; the motion goes on for the delay, so a tap on a glide does not jerk it.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        eventData.useDragThreshold = false;
        stopMovement = true;
        _stopDelayInFrame = m_stopDelayInFrame;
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
                position.x = SpringBack(0, offset.x, m_Elasticity, deltaTime);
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
        ReportChange(offset);
    }

    private void FollowMovement(float deltaTime) =>
        m_Velocity = ScrollViewGeometry.FollowVelocity(m_Velocity, m_Content!.anchoredPosition - m_PrevPosition, deltaTime, m_VelocityFactor, m_VelocityChangeFactor);
}

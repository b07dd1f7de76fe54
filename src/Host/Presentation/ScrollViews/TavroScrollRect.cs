using Engine;

namespace Tavro;

/// <summary>
/// The swipe list: a short fast flick throws the content a long way, a press stops a moving list a few frames
/// later, dragging against the motion stops it at once, and only the horizontal axis moves by itself after release.
/// At start the scroll view's width is fitted to the screen in units of a 1280x720 reference canvas.
/// </summary>
public class TavroScrollRect : ScrollViewBase<TavroScrollRect.MovementType, TavroScrollRect.ScrollbarVisibility, TavroScrollRect.ScrollRectEvent>
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    [Serializable] public class ScrollRectEvent : UnityEvent<Vector2> { }

    protected float m_MaxOffset = 1000f;
    protected float m_VelocityFactor = 1f;
    protected float m_VelocityChangeFactor = 10f;
    protected float m_VelocityDampFactor = 1f;
    protected float m_fastSwipeThreshold = 30f;
    protected int m_fastSwipeMaxOnDragCount = 3;
    protected int m_stopDelayInFrame = 6;
    protected float m_fastSwipeFactor = 50f;
    protected RectTransform? m_ScrollView;

    protected bool stopMovement = true;
    protected int _stopDelayInFrame;
    protected int onDragCount;
    protected Vector2 lastDragDelta;
    protected bool reverse;
    protected bool fastSwipe;

    public float maxOffset { get => m_MaxOffset; set => m_MaxOffset = value; }
    public float velocityFactor { get => m_VelocityFactor; set => m_VelocityFactor = value; }
    public float velocityChangeFactor { get => m_VelocityChangeFactor; set => m_VelocityChangeFactor = value; }
    public float velocityDampFactor { get => m_VelocityDampFactor; set => m_VelocityDampFactor = value; }
    public float fastSwipeThreshold { get => m_fastSwipeThreshold; set => m_fastSwipeThreshold = value; }
    public int fastSwipeMaxOnDragCount { get => m_fastSwipeMaxOnDragCount; set => m_fastSwipeMaxOnDragCount = value; }
    public int stopDelayInFrame { get => m_stopDelayInFrame; set => m_stopDelayInFrame = value; }
    public float fastSwipeFactor { get => m_fastSwipeFactor; set => m_fastSwipeFactor = value; }
    public RectTransform? scrollView { get => m_ScrollView; set => m_ScrollView = value; }

    protected override float OffsetTolerance => 0f;   // exact edge tests: a swipe list settles on the edge itself
    protected override bool ApproximateFit => false;
    protected override bool DirtiesOnEnable => false;
    protected override bool DisableEndsDrag => false;
    protected override bool TracksWheel => false;
    // Only the horizontal axis glides; a vertical release leaves no motion.
    protected override bool GlidesVertically => false;
    protected override float InertiaTimeFactor => m_VelocityDampFactor;
    protected override float VelocityFactor => m_VelocityFactor;
    protected override float VelocityChangeRate => m_VelocityChangeFactor;
    protected override bool ClampReportsOffset => false;
    protected override bool SwitchesScrollbars => false;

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
    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        eventData.useDragThreshold = false;
        stopMovement = true;
        _stopDelayInFrame = m_stopDelayInFrame;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (MathF.Abs(lastDragDelta.x) > m_fastSwipeThreshold && onDragCount <= m_fastSwipeMaxOnDragCount) fastSwipe = true;
        onDragCount = 0;
        m_Dragging = false;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        lastDragDelta = eventData.delta;
        if (!IsActive()) return;
        if (!FollowPointer(eventData, out var position, out var pointerDelta)) return;
        onDragCount++;
        if (m_MovementType == MovementType.Elastic)
        {
            var offset = CalculateOffset(position - m_Content!.anchoredPosition);
            if (offset.x != 0) position.x += offset.x - RubberDelta(Mathf.Clamp(offset.x, -m_MaxOffset, m_MaxOffset), m_ViewBounds.size.x);
            if (offset.y != 0) position.y += offset.y - RubberDelta(offset.y, m_ViewBounds.size.y);
        }
        if (m_Velocity.x != 0 && Mathf.Sign(m_Velocity.x) != Mathf.Sign(lastDragDelta.x))
        {
            reverse = true;
            SetContentAnchoredPosition(position);
        }
        else if (Moves(pointerDelta))
            SetContentAnchoredPosition(position);
    }

    /// <summary>After the horizontal glide: a drag against the motion stops it, a flick jumps, a press counts down to a stop.</summary>
    protected override void AfterGlide(float deltaTime)
    {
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
            SetContentAnchoredPosition(m_Content!.anchoredPosition + lastDragDelta * m_fastSwipeFactor);
            FollowMovement(deltaTime);
        }
        // A countdown that starts at 0 stops at the first step instead of never.
        if (stopMovement && --_stopDelayInFrame <= 0)
        {
            stopMovement = false;
            m_Velocity = Vector2.zero;
        }
    }
}

using Engine;

namespace Tavro;

/// <summary>
/// The game's scroll view: the toolkit's rules for drags, wheel, bounds, inertia and scrollbars, except that the
/// distance covered by inertia is multiplied by <see cref="TavroScrollMultiple"/>, so a released list glides further.
/// </summary>
public class ScrollRect_Tavro : ScrollViewBase, IInitializePotentialDragHandler, IEndDragHandler, IDragHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    [Serializable] public class ScrollRectEvent : UnityEvent<Vector2> { }

    protected float tavroScrollMultiple = 2f;
    protected MovementType m_MovementType = MovementType.Elastic;
    protected ScrollbarVisibility m_HorizontalScrollbarVisibility, m_VerticalScrollbarVisibility;
    protected ScrollRectEvent m_OnValueChanged = new();
    protected bool m_Scrolling;

    public float TavroScrollMultiple { get => tavroScrollMultiple; set => tavroScrollMultiple = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set => m_HorizontalScrollbarVisibility = value; }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set => m_VerticalScrollbarVisibility = value; }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    protected override int MovementRule => (int)m_MovementType;
    protected override int HorizontalVisibility => (int)m_HorizontalScrollbarVisibility;
    protected override int VerticalVisibility => (int)m_VerticalScrollbarVisibility;
    protected override void RaiseValueChanged(Vector2 normalized) => m_OnValueChanged.Invoke(normalized);

    protected override void OnWheel(PointerEventData data)
    {
        if (data.IsScrolling()) m_Scrolling = true;
    }

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Velocity = Vector2.zero;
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
        position = ScrollViewGeometry.DragPosition(position, offset, m_MovementType == MovementType.Elastic, m_ViewBounds);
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
            var position = m_Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0)
                    position[axis] = SpringBack(axis, offset[axis], m_Scrolling ? m_Elasticity * 3f : m_Elasticity, deltaTime);
                else if (m_Inertia)
                {
                    m_Velocity[axis] *= MathF.Pow(m_DecelerationRate, deltaTime);
                    if (MathF.Abs(m_Velocity[axis]) < 1) m_Velocity[axis] = 0;
                    position[axis] += m_Velocity[axis] * deltaTime * tavroScrollMultiple;
                }
                else m_Velocity[axis] = 0;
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
        ReportChange(offset);
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    private void UpdateScrollbarVisibility()
    {
        ScrollViewGeometry.SetScrollbarShown(m_VerticalScrollbar, m_VerticalScrollbarVisibility == ScrollbarVisibility.Permanent ? m_Vertical : ScrollingNeeded(1));
        ScrollViewGeometry.SetScrollbarShown(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility == ScrollbarVisibility.Permanent ? m_Horizontal : ScrollingNeeded(0));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDisable()
    {
        m_Dragging = false;
        m_Scrolling = false;
        base.OnDisable();
    }
}

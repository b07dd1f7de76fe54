using Engine;

namespace Tavro;

/// <summary>
/// A scroll view whose own per-frame movement (inertia, elastic return, clamping) covers
/// <see cref="tavroScrollMultiple"/> times the distance, while drags and the wheel follow the pointer exactly.
/// </summary>
public class ScrollRect_Lobby : ScrollRect
{
    public enum SetContentAnchoredPositionType { LateUpdate = 1, OnDrag = 2, OnScroll = 3 }

    public float tavroScrollMultiple = 2f;
    public SetContentAnchoredPositionType setContentAnchoredPositionType;

    protected override void LateUpdate()
    {
        setContentAnchoredPositionType = SetContentAnchoredPositionType.LateUpdate;
        base.LateUpdate();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        setContentAnchoredPositionType = SetContentAnchoredPositionType.OnDrag;
        base.OnDrag(eventData);
    }

    public override void OnScroll(PointerEventData data)
    {
        setContentAnchoredPositionType = SetContentAnchoredPositionType.OnScroll;
        base.OnScroll(data);
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (setContentAnchoredPositionType == SetContentAnchoredPositionType.LateUpdate && m_Content != null)
        {
            var current = m_Content.anchoredPosition;
            position = current + (position - current) * tavroScrollMultiple;
            // A doubled clamping correction would overshoot the other bound; clamped content stays inside.
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - current);
        }
        base.SetContentAnchoredPosition(position);
    }
}

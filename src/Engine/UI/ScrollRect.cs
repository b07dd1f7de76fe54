namespace Engine;

/// <summary>
/// The standard scroll view: moves a content rectangle inside a view by drags and the wheel, with free, elastic
/// or clamped bounds, inertia after release and optional scrollbars. Every step is virtual or protected so a
/// derived scroll view can change one rule and keep the rest. Unlike the game's own views it re-lays itself out
/// when a view setting changes, takes a new viewport on a cache refresh, lets a scrollbar drive only an axis that
/// may move and acts on any change of position.
/// </summary>
public class ScrollRect : ScrollViewBase<ScrollRect.MovementType, ScrollRect.ScrollbarVisibility, ScrollRect.ScrollRectEvent>
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    [Serializable] public class ScrollRectEvent : UnityEvent<Vector2> { }

    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    protected override bool SettersMarkDirty => true;
    protected override bool RefindsViewOnRecache => true;
    protected override bool ScrollbarDrives(int axis) => axis == 0 ? m_Horizontal : m_Vertical;
    protected override bool MeasuresBeforeScrollbars => false;
    protected override bool Moves(Vector2 delta) => delta != Vector2.zero;

    protected static Vector2 InternalCalculateOffset(ref Bounds viewBounds, ref Bounds contentBounds, bool horizontal, bool vertical, MovementType movementType, ref Vector2 delta) =>
        ScrollViewGeometry.Offset(viewBounds, contentBounds, horizontal, vertical, movementType != MovementType.Unrestricted, delta, ScrollViewGeometry.OffsetTolerance);
}

using Engine;

namespace Tavro;

/// <summary>
/// The game's scroll view: the toolkit's rules for drags, wheel, bounds, inertia and scrollbars, except that the
/// distance covered by inertia is multiplied by <see cref="TavroScrollMultiple"/>, so a released list glides further.
/// Its setters only store, and a scrollbar drives its axis whether or not that axis may move.
/// </summary>
public class ScrollRect_Tavro : ScrollViewBase<ScrollRect_Tavro.MovementType, ScrollRect_Tavro.ScrollbarVisibility, ScrollRect_Tavro.ScrollRectEvent>
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    [Serializable] public class ScrollRectEvent : UnityEvent<Vector2> { }

    protected float tavroScrollMultiple = 2f;

    public float TavroScrollMultiple { get => tavroScrollMultiple; set => tavroScrollMultiple = value; }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    protected override float InertiaDistanceFactor => tavroScrollMultiple;
}

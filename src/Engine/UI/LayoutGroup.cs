/*
 * Gathers a parent's active child rectangles and gives subclasses the arithmetic to total their
 * sizes and place them. CalculateLayoutInputHorizontal must run first in a rebuild because it
 * fills the child list that the later passes share. Subclasses store totals through
 * SetLayoutInputForAxis, from where the size properties hand them to LayoutUtility, and then
 * position children with GetStartOffset and SetChildAlongAxis. Changes arrive through setters,
 * engine callbacks or the ILayoutWatch check and end in a request to LayoutRebuilder.
 */
namespace Engine;

/// <summary>Base of the layout groups: collects active children and places them along the axes.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, ILayoutWatch
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    protected DrivenRectTransformTracker m_Tracker;
    private readonly List<RectTransform> _rectChildren = new();
    private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];
    /// <summary>
    /// Holds the child hash of the last horizontal calculation, which CheckChanged compares with
    /// the current one.
    /// </summary>
    private int _childSignature = int.MinValue;

    /// <summary>
    /// Null becomes zero padding, so the calculations need no null check. Changing a field of the
    /// returned RectOffset does not pass through this setter and queues nothing; assign the
    /// property to get a rebuild.
    /// </summary>
    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    protected RectTransform rectTransform => (RectTransform)transform;
    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in transform._children)
        {
            if (child is not RectTransform rt || !child.gameObject.activeInHierarchy) continue;
            bool ignore = false;
            // One enabled component that asks to be ignored is enough to leave the child out; a
            // disabled one has no say.
            foreach (var c in child.gameObject._components)
                if (!c._destroyed && c is ILayoutIgnorer li && (c is not Behaviour b || b.isActiveAndEnabled) && li.ignoreLayout) { ignore = true; break; }
            if (!ignore) _rectChildren.Add(rt);
        }
        _childSignature = ChildSignature();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>
    /// Returns where the content begins, measured from the left or top edge. With 200 available,
    /// padding 10 left and 20 right, and content of 100, the surplus is 70; centred alignment gives
    /// 10 + 35 = 45. Content that is too large makes the surplus negative and shifts the start
    /// back.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - requiredSpace;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Reads the anchor as a cell of a grid three wide: value 5 gives 5 % 3 = 2, so 1 horizontally,
    /// and 5 / 3 = 1, so 0.5 vertically.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null) return;
        SetTopLeftAnchors(rect);
        var ap = rect.anchoredPosition;
        ap[axis] = axis == 0 ? pos + rect.sizeDelta[axis] * rect.pivot[axis] * scaleFactor
                             : -pos - rect.sizeDelta[axis] * (1f - rect.pivot[axis]) * scaleFactor;
        if (ap != rect.anchoredPosition) rect.anchoredPosition = ap;
    }

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>
    /// Turns a distance from the parent's top left corner into an anchored position, which refers
    /// to the pivot and grows upwards. For pos 10, size 40 and pivot 0.25 at scale 1, the result is
    /// 10 + 10 = 20 on axis 0 and -10 - 30 = -40 on axis 1.
    /// </summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null) return;
        SetTopLeftAnchors(rect);
        var sd = rect.sizeDelta;
        sd[axis] = size;
        if (sd != rect.sizeDelta) rect.sizeDelta = sd;
        var ap = rect.anchoredPosition;
        ap[axis] = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        if (ap != rect.anchoredPosition) rect.anchoredPosition = ap;
    }

    private static void SetTopLeftAnchors(RectTransform rect)
    {
        if (rect.anchorMin.x != 0 || rect.anchorMin.y != 1) rect.anchorMin = Vector2.up;
        if (rect.anchorMax.x != 0 || rect.anchorMax.y != 1) rect.anchorMax = Vector2.up;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UISystem.For(World.Current).AddWatch(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        UISystem.For(World.Current).RemoveWatch(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // Placement itself changes rectangle sizes; without this test the rebuild would keep
        // asking for another one.
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }

    protected virtual void OnTransformChildrenChanged() => SetDirty();

    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return;
        currentValue = newValue;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    private int ChildSignature()
    {
        // The order of the children counts: ids 5, 7 give 16499 and ids 7, 5 give 16559, so a
        // reordering is noticed too.
        int h = 17;
        foreach (var child in transform._children)
            if (child.gameObject.activeInHierarchy) h = h * 31 + child.GetInstanceID();
        return h;
    }

    void ILayoutWatch.CheckChanged()
    {
        if (isActiveAndEnabled && ChildSignature() != _childSignature) SetDirty();
    }

    void ILayoutWatch.MarkDirty() => SetDirty();
}

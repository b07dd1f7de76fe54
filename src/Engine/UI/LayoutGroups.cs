/*
 * Arranges child rectangles in a row, a column or a grid, and fits a rectangle to its own content.
 * LayoutGroup gathers the children and holds the totals per axis; the subclasses fill these totals
 * in the Calculate methods and read them or the rect's size again in the SetLayout methods. A
 * rebuild therefore has to calculate an axis before it sets it, and finish the width before it
 * starts the height. ContentSizeFitter stands apart from the groups: it takes its size from
 * LayoutUtility and changes only its own rectangle.
 */
namespace Engine;

/// <summary>Base of the layout groups: collects active children and places them along the axes.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, ILayoutWatch
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    protected DrivenRectTransformTracker m_Tracker;
    private readonly List<RectTransform> _rectChildren = new();
    /// <summary>
    /// Index 0 is the horizontal and index 1 the vertical axis, as in the axis parameters below.
    /// </summary>
    private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];
    /// <summary>
    /// Set at the end of the horizontal calculation, so changes that the calculation has already
    /// seen do not queue another rebuild.
    /// </summary>
    private int _childSignature = int.MinValue;

    /// <summary>
    /// The setter replaces null with zero offsets. Editing left or top on the returned object
    /// changes later calculations but does not queue one.
    /// </summary>
    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    protected RectTransform rectTransform => (RectTransform)transform;
    protected List<RectTransform> rectChildren => _rectChildren;

    /// <summary>
    /// Rebuilds the child list for both axes. An override has to call this before it reads
    /// rectChildren, or it works with the children of the previous rebuild.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in transform._children)
        {
            if (child is not RectTransform rt || !child.gameObject.activeInHierarchy) continue;
            bool ignore = false;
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
    /// Expects the content size without padding and adds the padding itself. With 100 available,
    /// padding of 5 on both sides and content of 50, the surplus is 40; alignment 1 gives 5 + 40 =
    /// 45, which leaves 5 at the far side.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - requiredSpace;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Yields 0, 0.5 or 1 for start, centre or end: the remainder by three picks the column and the
    /// quotient picks the row.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    /// <summary>
    /// Keeps the child's size and only moves it. The scale stretches the distance from edge to
    /// pivot: pos 10, size 40, pivot 0.25 and scale 2 give 10 + 20 = 30 on axis 0.
    /// </summary>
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
    /// Sets the size as well as the position on this axis and writes the other axis back unchanged.
    /// The vertical result is negative because positions count down from the top while y grows
    /// upwards.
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

    /// <summary>
    /// The position formulas measure from the parent's top left corner, so both anchors must lie at
    /// (0, 1). With the anchors together, sizeDelta is also the child's actual size.
    /// </summary>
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
        // Calls the rebuilder directly, without the IsActive test that SetDirty would apply first.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // Sizes written by a running rebuild also arrive here and must not queue a new one.
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }

    protected virtual void OnTransformChildrenChanged() => SetDirty();

    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        // An equal value is dropped without a rebuild, unlike in the plain setters, which queue
        // one on every assignment.
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return;
        currentValue = newValue;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// Hashes the active children in order. It includes children that are ignored or are not
    /// RectTransforms, so it can change while rectChildren stays the same; that costs a rebuild but
    /// leaves the result right.
    /// </summary>
    private int ChildSignature()
    {
        int h = 17;
        foreach (var child in transform._children)
            if (child.gameObject.activeInHierarchy) h = h * 31 + child.GetInstanceID();
        return h;
    }

    /// <summary>
    /// Catches children that were added, removed, reordered or switched on or off since the last
    /// calculation.
    /// </summary>
    void ILayoutWatch.CheckChanged()
    {
        if (isActiveAndEnabled && ChildSignature() != _childSignature) SetDirty();
    }

    void ILayoutWatch.MarkDirty() => SetDirty();
}

/// <summary>Places children in one row or one column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceW = true, _forceH = true, _controlW = true, _controlH = true, _scaleW, _scaleH, _reverse;

    public float spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => _forceW; set { _forceW = value; SetDirty(); } }
    public bool childForceExpandHeight { get => _forceH; set { _forceH = value; SetDirty(); } }
    public bool childControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool childControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }
    public bool childScaleWidth { get => _scaleW; set { _scaleW = value; SetDirty(); } }
    public bool childScaleHeight { get => _scaleH; set { _scaleH = value; SetDirty(); } }
    public bool reverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    /// <summary>
    /// Totals the children on one axis: sums along the stacking direction, and the largest child
    /// across it. The result goes to SetLayoutInputForAxis, from where SetChildrenAlongAxis and the
    /// parent's layout read it.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool forceExpand = axis == 0 ? _forceW : _forceH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis lies across the stacking direction: axis 1 of a row (false ^ true) or
        // axis 0 of a column (true ^ false).
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = child.localScale[axis];
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Children lie side by side across this axis, so the largest one decides: minimums
                // of 20 and 30 with padding 10 give 40.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a spacing after each child, so the last one is taken off again. Padding
        // 10, spacing 4 and minimums 20 and 30 give 10 + 24 + 34 - 4 = 64. An empty group keeps
        // just its padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred at or above the minimum, which the interpolation in SetChildrenAlongAxis
        // relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Hands the rect's size out to the children. It reads the totals of CalcAlongAxis, which must
    /// have run for the same axis with the same isVertical value.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool forceExpand = axis == 0 ? _forceW : _forceH;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        int n = children.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < n; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                // A flexible child may fill the inner space, while others stop at their preferred
                // size. With size 200, padding 20 and preferred 80, the child gets 180 if flexible
                // and 80 if not.
                float required = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, startOffset, required, scale);
                else
                {
                    // The child keeps its size and is aligned within the space meant for it: 100
                    // of space, a child of 60 and centred alignment give an offset of 20.
                    float offsetInCell = (required - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        // Space beyond the preferred total goes to flexible children in proportion to their
        // weight. With size 300, preferred 200 and a flexible total of 2, each unit of weight adds
        // 50. Without flexible children the whole block is aligned instead.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Places every child at the same fraction between minimum and preferred. Size 150 with
        // totals 100 and 200 gives 0.5, so a child with 20 and 60 gets 40. The test avoids a
        // division by zero when both totals are equal.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < n; k++)
        {
            // Reversing changes only which child comes next, not the direction of pos: with three
            // children the first place goes to index 2.
            var child = children[reverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? child.localScale[axis] : 1f;
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // Advances by the cell and not by the child, so a child that keeps its own size still
            // leaves its share of space free.
            pos += childSize * scale + spacing;
        }
    }

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so it is never squeezed. Force expand raises the weight to at least 1: 0 becomes 1, and 3
    /// stays 3. Both passes call this, so totals and placement follow the same rule.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (childForceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>
/// Passes false for isVertical, which makes axis 0 the stacking direction and axis 1 the one
/// across.
/// </summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call fills rectChildren, which CalcAlongAxis then totals, so the order matters.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Passes true for isVertical, so children stack along axis 1 and share the width on axis 0.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places children in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis startAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Held at 1 or more, because the count is used as a divisor.
    /// </summary>
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        // Rounds up to whole columns: 7 children in 3 rows need 3. Taking off 0.001 keeps a
        // rounding error just above a whole number from adding a column.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // The last column has no spacing after it: 3 columns of 100 with spacing 10 need 330 - 10
        // = 320, plus padding. The -1 leaves the flexible size unset for LayoutUtility.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.x + spacing.x) * minColumns - spacing.x,
            padding.horizontal + (cellSize.x + spacing.x) * preferredColumns - spacing.x, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // Uses the width the rectangle has now, so the horizontal pass must have set it
            // already.
            float width = rectTransform.rect.width;
            // One spacing is added because n columns have only n - 1 gaps: a width of 320 with
            // cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from
            // being rounded down.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = padding.vertical + (cellSize.y + spacing.y) * minRows - spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        // The horizontal pass sets only sizes and anchors. Positions wait for the vertical pass,
        // because the cell counts can depend on both the width and the height.
        if (axis == 0)
        {
            foreach (var rect in children)
            {
                rect.anchorMin = Vector2.up; rect.anchorMax = Vector2.up;
                rect.sizeDelta = cellSize;
            }
            return;
        }
        float width = rectTransform.rect.size.x, height = rectTransform.rect.size.y;
        int n = children.Count;
        int cellCountX, cellCountY;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows and one more
            // for the rest.
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A step of zero or less would make the division meaningless, so the count is treated
            // as unlimited and reduced to the number of children below.
            cellCountX = cellSize.x + spacing.x <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            cellCountY = cellSize.y + spacing.y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
        }
        // Splits the corner into two flags: LowerRight is 3, which gives 1 and 1, and UpperRight
        // is 1, which gives 1 and 0.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the cells in use instead of those that would fit, so that alignment moves the
            // visible block: 2 children in a grid 3 wide occupy 2 columns.
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualCellCountY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualCellCountX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualCellCountX * cellSize.x + (actualCellCountX - 1) * spacing.x,
                                   actualCellCountY * cellSize.y + (actualCellCountY - 1) * spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            // Child 5 with 3 cells per line lands in column 2, row 1 when filling by rows, and in
            // column 1, row 2 when filling by columns.
            if (startAxis == Axis.Horizontal) { posX = i % cellsPerMainAxis; posY = i / cellsPerMainAxis; }
            else { posX = i / cellsPerMainAxis; posY = i % cellsPerMainAxis; }
            // Mirrors the index for a start on the right: with 3 columns in use, column 0 becomes
            // column 2. Rows are mirrored the same way for a start at the bottom.
            if (cornerX == 1) posX = actualCellCountX - 1 - posX;
            if (cornerY == 1) posY = actualCellCountY - 1 - posY;
            SetChildAlongAxis(children[i], 0, start.x + (cellSize[0] + spacing[0]) * posX, cellSize[0]);
            SetChildAlongAxis(children[i], 1, start.y + (cellSize[1] + spacing[1]) * posY, cellSize[1]);
        }
    }
}

/// <summary>Sizes its own rectangle to its layout elements' minimum or preferred size.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _h, _v;
    public FitMode horizontalFit { get => _h; set { _h = value; SetDirty(); } }
    public FitMode verticalFit { get => _v; set { _v = value; SetDirty(); } }

    private RectTransform rectTransform => (RectTransform)transform;

    protected internal override void OnEnable() { base.OnEnable(); SetDirty(); }
    protected internal override void OnDisable() { LayoutRebuilder.MarkLayoutForRebuild(rectTransform); base.OnDisable(); }

    protected override void OnRectTransformDimensionsChange()
    {
        // The fitter's own resize raises this callback too; during a rebuild it must not queue the
        // next one.
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }

    /// <summary>
    /// Measures the layout elements on this same rectangle, such as a group whose totals were
    /// calculated just before, and takes the result as its size.
    /// </summary>
    private void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? _h : _v;
        if (fit == FitMode.Unconstrained) return;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        // The tolerance keeps rounding noise from causing a resize. The cast relies on
        // RectTransform.Axis using the same 0 and 1 as the axis parameter.
        if (MathF.Abs(rectTransform.rect.size[axis] - size) > 0.0001f)
            rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    public virtual void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);
    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}

namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle by anchors, pivot and size delta.
/// Local position follows from the anchored position, so a resized parent moves its children.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private float _z;

    /// <summary>Raised after any change of this rectangle's own values (layout and graphics listen).</summary>
    public event Action<RectTransform>? RectChanged;

    // Raised with RectChanged except after a move alone, for listeners that only care about the shape: rolling and
    // sliding texts move far more often than anything resizes them.
    internal event Action<RectTransform>? ShapeChanged;

    // Rectangles are read far more often than anything that shapes them changes (every graphic every frame, every
    // move of a child), so each keeps its last one. The count goes up with every change that can alter any
    // rectangle's size (not with moves), from any world; a kept rectangle from an older count is worked out again.
    private static long s_shapes;
    private long _rectShapes = -1;
    private Rect _rect;

    internal static void ShapesChanged() => Interlocked.Increment(ref s_shapes);

    internal override void CopyFrom(Transform other)
    {
        var lp = other.localPosition;
        base.CopyFrom(other);
        ShapesChanged();
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _sizeDelta = r._sizeDelta; _anchoredPosition = r._anchoredPosition; _z = r._z;
        }
        else
        {
            _z = lp.z;
            _anchoredPosition = new Vector2(lp.x, lp.y) - AnchorReference();
        }
    }

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; ShapesChanged(); Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; ShapesChanged(); Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; ShapesChanged(); Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; ShapesChanged(); Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Moved(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _z);
        set { _anchoredPosition = new Vector2(value.x, value.y); _z = value.z; Moved(); }
    }

    /// <summary>The parent's rectangle in its own local space (zero-sized when the parent is not a rect).</summary>
    private Rect ParentRect() => _parent is RectTransform pr ? pr.rect : new Rect(0, 0, 0, 0);

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var amin = new Vector2(pr.x + pr.width * _anchorMin.x, pr.y + pr.height * _anchorMin.y);
        var amax = new Vector2(pr.x + pr.width * _anchorMax.x, pr.y + pr.height * _anchorMax.y);
        return new Vector2(amin.x + (amax.x - amin.x) * _pivot.x, amin.y + (amax.y - amin.y) * _pivot.y);
    }

    protected override Vector3 LocalPositionCore
    {
        get { var a = AnchorReference() + _anchoredPosition; return new Vector3(a.x, a.y, _z); }
        set { _anchoredPosition = new Vector2(value.x, value.y) - AnchorReference(); _z = value.z; }
    }

    /// <summary>The size of this rectangle: anchor span in the parent plus size delta.</summary>
    public Vector2 Size { get { var r = rect; return new Vector2(r.width, r.height); } }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            // The count is read before the parent's rectangle, so a change made meanwhile leaves this one stale.
            long shapes = Volatile.Read(ref s_shapes);
            if (_rectShapes == shapes) return _rect;
            var pr = ParentRect();
            var s = new Vector2(pr.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x,
                                pr.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
            _rect = new Rect(-_pivot.x * s.x, -_pivot.y * s.y, s.x, s.y);
            _rectShapes = shapes;
            return _rect;
        }
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - (_anchoredPosition - Vector2.Scale(_sizeDelta, _pivot));
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            ShapesChanged();
            Changed();
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offset = value - (_anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            ShapesChanged();
            Changed();
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var pr = ParentRect();
        float parentSize = i == 0 ? pr.width : pr.height;
        var sd = _sizeDelta;
        sd[i] = size - parentSize * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = sd;
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        var amin = _anchorMin; amin[axis] = a; _anchorMin = amin;
        var amax = _anchorMax; amax[axis] = a; _anchorMax = amax;
        var sd = _sizeDelta; sd[axis] = size; _sizeDelta = sd;
        var ap = _anchoredPosition;
        ap[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        _anchoredPosition = ap;
        ShapesChanged();
        Changed();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("Four corners are needed.");
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    protected override void Changed()
    {
        ShapeChanged?.Invoke(this);
        Notify();
    }

    protected override void Moved() => Notify();

    private void Notify()
    {
        RectChanged?.Invoke(this);
        World.CurrentOrNull?.NotifyRectChanged(this);
    }

    protected override void OnParentChanged() { }
}

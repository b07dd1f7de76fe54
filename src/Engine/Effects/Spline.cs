namespace Engine;

/// <summary>
/// A path through its points (the active <see cref="SplinePoint"/> children, in child order): a cubic curve between
/// each two neighbours through their handles. <see cref="Refresh"/> picks up moved or added points and measures
/// the path again.
/// </summary>
public class Spline : Behaviour
{
    private const int SamplesPerSegment = 16;

    public bool loop;

    private SplinePoint[] _points = Array.Empty<SplinePoint>();
    private float _length;

    public int Count => _points.Length;
    public SplinePoint this[int index] => _points[index];
    public float length => _length;

    protected internal override void Awake() => Refresh();

    public void Refresh()
    {
        var list = new List<SplinePoint>();
        foreach (var child in transform)
            if (child.gameObject.activeSelf && child.gameObject.GetComponent<SplinePoint>() is { } p) list.Add(p);
        _points = list.ToArray();
        _length = 0f;
        int segments = SegmentCount;
        for (int s = 0; s < segments; s++)
        {
            var prev = Segment(s, 0f);
            for (int i = 1; i <= SamplesPerSegment; i++)
            {
                var next = Segment(s, (float)i / SamplesPerSegment);
                _length += (next - prev).magnitude;
                prev = next;
            }
        }
    }

    /// <summary>Turns every segment into a straight line between its points.</summary>
    public void ConstructLinearPath()
    {
        int n = _points.Length;
        for (int i = 0; i < n; i++)
        {
            var p = _points[i];
            var prev = i > 0 ? _points[i - 1] : loop && n > 1 ? _points[n - 1] : null;
            var next = i < n - 1 ? _points[i + 1] : loop && n > 1 ? _points[0] : null;
            p.precedingControlPointLocalPosition = prev != null ? (prev.position - p.position) / 3f : Vector3.zero;
            p.followingControlPointLocalPosition = next != null ? (next.position - p.position) / 3f : Vector3.zero;
        }
        Refresh();
    }

    private int SegmentCount => _points.Length < 2 ? 0 : loop ? _points.Length : _points.Length - 1;

    /// <summary>The position at <paramref name="normalizedT"/> (0 the first point, 1 the end of the path).</summary>
    public Vector3 GetPoint(float normalizedT)
    {
        if (_points.Length == 0) return transform.position;
        int segments = SegmentCount;
        if (segments == 0) return _points[0].position;
        float t = Mathf.Clamp01(normalizedT) * segments;
        int s = Math.Min((int)t, segments - 1);
        return Segment(s, t - s);
    }

    private Vector3 Segment(int s, float u)
    {
        var a = _points[s];
        var b = _points[(s + 1) % _points.Length];
        Vector3 p0 = a.position, p1 = a.followingControlPointPosition, p2 = b.precedingControlPointPosition, p3 = b.position;
        float v = 1f - u;
        return p0 * (v * v * v) + p1 * (3f * v * v * u) + p2 * (3f * v * u * u) + p3 * (u * u * u);
    }
}

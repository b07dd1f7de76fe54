namespace Engine;

/// <summary>
/// A lightning bolt between two world positions: a jagged strip whose kinks are re-rolled every
/// <see cref="refreshInterval"/> seconds. The strip's points are kept in one buffer, so a frame allocates nothing.
/// </summary>
public class AnimatedLightningLine : Behaviour, IDrawListRenderer
{
    public const int MaxSegments = 64;

    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public int segments = 12;
    public float jitter = 0.15f;
    public float refreshInterval = 0.05f;
    public Color color = Color.white;
    public float width = 4f;
    public int sortingOrder;

    private readonly Vector3[] _points = new Vector3[MaxSegments + 1];
    private readonly Random _random = new(7);
    private float _sinceRefresh;

    /// <summary>The strip's points, the first at the start and the last at the end.</summary>
    public ReadOnlySpan<Vector3> points => _points.AsSpan(0, SegmentCount + 1);

    private int SegmentCount => Math.Clamp(segments, 1, MaxSegments);

    protected internal override void OnEnable()
    {
        Rebuild();
        DrawListRenderers.Register(this);
    }

    protected internal override void OnDisable() => DrawListRenderers.Unregister(this);

    int IDrawListRenderer.sortingOrder => sortingOrder;

    void IDrawListRenderer.Draw(DrawList list) => list.AddStrip(points, width, color);

    protected internal override void Update()
    {
        _sinceRefresh += Time.deltaTime;
        if (_sinceRefresh >= refreshInterval) Rebuild();
    }

    /// <summary>New kinks along the current start and end; the ends stay exact.</summary>
    public void Rebuild()
    {
        _sinceRefresh = 0f;
        int n = SegmentCount;
        var d = EndPosition - StartPosition;
        float len = d.magnitude;
        // Kinks go sideways, across the line in its own plane.
        var side = len > 0f ? new Vector3(-d.y / len, d.x / len, 0f) : Vector3.zero;
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            float off = i == 0 || i == n ? 0f : ((float)_random.NextDouble() * 2f - 1f) * jitter * len;
            _points[i] = StartPosition + d * t + side * off;
        }
    }
}

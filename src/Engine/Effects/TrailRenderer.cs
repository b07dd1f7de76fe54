namespace Engine;

/// <summary>
/// Records its object's world positions as it moves and drops each point once it is older than <see cref="time"/>
/// seconds; a negative time drops them all. The points form the strip that is drawn, widest and in
/// <see cref="color"/> at the object, narrowing to <see cref="endWidth"/> and <see cref="endColor"/> at the oldest point.
/// </summary>
public class TrailRenderer : Behaviour, IDrawListRenderer
{
    public const int MaxPoints = 512;

    public float time = 5f;
    public float minVertexDistance = 0.1f;
    public int sortingOrder;
    public Color color = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public float startWidth = 12f;
    public float endWidth = 2f;

    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private readonly float[] _stamps = new float[MaxPoints];
    private int _start, _count;
    private float _clock;
    [NonSerialized] private Vector3[]? _strip;

    public int positionCount => _count;
    public Vector3 GetPosition(int index) => _points[(_start + index) % MaxPoints];

    public void Clear() { _start = 0; _count = 0; }

    protected internal override void OnEnable() => DrawListRenderers.Register(this);
    protected internal override void OnDisable() => DrawListRenderers.Unregister(this);

    int IDrawListRenderer.sortingOrder => sortingOrder;

    void IDrawListRenderer.Draw(DrawList list)
    {
        if (_count < 2) return;
        var strip = _strip ??= new Vector3[MaxPoints];
        // Oldest first, so the strip runs from the tail to the object.
        for (int i = 0; i < _count; i++) strip[i] = GetPosition(i);
        list.AddStrip(strip.AsSpan(0, _count), endWidth, startWidth, endColor, color);
    }

    protected internal override void LateUpdate()
    {
        _clock += Time.deltaTime;
        while (_count > 0 && (time < 0f || _clock - _stamps[_start] > time)) { _start = (_start + 1) % MaxPoints; _count--; }
        if (time < 0f) return;
        var p = transform.position;
        if (_count > 0 && (GetPosition(_count - 1) - p).magnitude < minVertexDistance) return;
        if (_count == MaxPoints) { _start = (_start + 1) % MaxPoints; _count--; }
        int i = (_start + _count) % MaxPoints;
        _points[i] = p;
        _stamps[i] = _clock;
        _count++;
    }
}

namespace Engine;

/// <summary>
/// Records its object's world positions as it moves and drops each point once it is older than <see cref="time"/>
/// seconds; a negative time drops them all. The points form the strip that is drawn.
/// </summary>
public class TrailRenderer : Behaviour
{
    public const int MaxPoints = 512;

    public float time = 5f;
    public float minVertexDistance = 0.1f;
    public int sortingOrder;
    public Color color = Color.white;

    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private readonly float[] _stamps = new float[MaxPoints];
    private int _start, _count;
    private float _clock;

    public int positionCount => _count;
    public Vector3 GetPosition(int index) => _points[(_start + index) % MaxPoints];

    public void Clear() { _start = 0; _count = 0; }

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

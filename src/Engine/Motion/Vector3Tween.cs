/*
 * Moves a vector from the value read in Begin to _end, all three components sharing one eased
 * progress.
 */
namespace Engine;

internal sealed class Vector3Tween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private Vector3 _start;

    public Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    protected override void Begin() => _start = _getter();

    /// <summary>
    /// A t below 0 goes back past the start; from 1 up, _end is written.
    /// </summary>
    protected override void Apply(float t) => _setter(t >= 1f ? _end : new Vector3(
        _start.x + (_end.x - _start.x) * t, _start.y + (_end.y - _start.y) * t, _start.z + (_end.z - _start.z) * t));
}

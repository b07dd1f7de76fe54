/*
 * Moves one float from the value read in Begin to _end, writing it through the setter each time
 * the base class advances.
 */
namespace Engine;

internal sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private float _start;

    public FloatTween(Func<float> getter, Action<float> setter, float end, float duration) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    protected override void Begin() => _start = _getter();
    /// <summary>
    /// At start 2, end 6, t 0.25 it writes 3.
    /// </summary>
    protected override void Apply(float t) => _setter(t >= 1f ? _end : _start + (_end - _start) * t);
}

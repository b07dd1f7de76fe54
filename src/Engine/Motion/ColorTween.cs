/*
 * Moves a colour from the value its getter returns at the start to a fixed end; the base class
 * calls Begin after any delay, then Apply each frame.
 */
namespace Engine;

internal sealed class ColorTween : Tween
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private readonly Color _end;
    private Color _start;

    public ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    protected override void Begin() => _start = _getter();

    /// <summary>
    /// Any t of 1 or more writes _end itself, free of rounding.
    /// </summary>
    protected override void Apply(float t) => _setter(t >= 1f ? _end : new Color(
        _start.r + (_end.r - _start.r) * t, _start.g + (_end.g - _start.g) * t,
        _start.b + (_end.b - _start.b) * t, _start.a + (_end.a - _start.a) * t));
}

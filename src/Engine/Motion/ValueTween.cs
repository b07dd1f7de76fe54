namespace Engine;

/// <summary>A value read at the start and written each frame, mixed between start and end by the eased progress.</summary>
internal sealed class ValueTween<T> : Tween
{
    private Func<T> _getter;
    private Action<T> _setter;
    private readonly Func<T, T, float, T> _mix;
    private T _end;
    private T _start = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> mix) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _mix = mix;
    }

    /// <summary>Starts over with new values (the caller made sure the tween has stopped).</summary>
    internal void Rearm(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _start = default!;
        Rearm(duration);
    }

    protected override void Begin() => _start = _getter();

    // Unclamped mixing, so the overshooting eases overshoot; the end value is written exactly.
    protected override void Apply(float t) => _setter(t >= 1f ? _end : _mix(_start, _end, t));
}

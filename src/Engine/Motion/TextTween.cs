namespace Engine;

/// <summary>
/// Replaces a text character by character: at progress t the first t × length characters of the end text stand in
/// front of what is left of the start text. The text is only written when that count changes.
/// </summary>
internal sealed class TextTween : Tween
{
    private readonly Func<string> _getter;
    private readonly Action<string> _setter;
    private readonly string _end;
    private string _start = "";
    private int _shown = -1;

    public TextTween(Func<string> getter, Action<string> setter, string end, float duration) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end ?? "";
    }

    protected override void Begin() => _start = _getter() ?? "";

    protected override void Apply(float t)
    {
        int n = t >= 1f ? _end.Length : Math.Clamp((int)(t * _end.Length), 0, _end.Length);
        if (n == _shown) return;
        _shown = n;
        _setter(n == _end.Length ? _end : n < _start.Length ? string.Concat(_end.AsSpan(0, n), _start.AsSpan(n)) : _end[..n]);
    }
}

namespace Tavro;

/// <summary>A countdown ticked by its owner; a repeating one restarts at its full interval after each call.</summary>
public class TimerManager
{
    public float _remain;
    public float _interval;
    public bool _repeat;
    public Action? _callback;

    public TimerManager(float interval, bool repeat, Action? callback)
    {
        _remain = interval;
        _interval = interval;
        _repeat = repeat;
        _callback = callback;
    }

    public void Tick(float deltaTime)
    {
        if (_remain <= 0f) return;
        _remain -= deltaTime;
        if (_remain > 0f) return;
        _callback?.Invoke();
        _remain = _repeat ? _interval : 0f;
    }

    public void Reset() => _remain = _interval;

    public void SetInterval(float interval) => _interval = interval;
}

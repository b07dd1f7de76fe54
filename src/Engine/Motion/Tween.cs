namespace Engine;

/// <summary>
/// One running tween and its handle. It advances once a frame (after Update and the step routines) on scaled
/// time, or on unscaled time after <see cref="SetUpdate"/>(true): a delay first, then the start value is read and
/// the value eased toward its end over <see cref="duration"/> seconds. On reaching the end it calls its completion
/// once and, unless auto-kill is off, is killed. A tween whose target object is destroyed stops at the next
/// advance without touching the target and without its completion. Main thread only.
/// </summary>
public abstract class Tween
{
    private EngineObject? _target;
    private bool _hasTarget;
    private AnimationCurve? _easeCurve;
    private float _delayLeft;
    private float _elapsed;
    private bool _started;
    internal bool _running;
    internal MotionState? _owner;
    internal int _armedInPass = -1;

    protected Tween(float duration) => this.duration = duration;

    public float duration { get; private set; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.Unset;
    public bool isIndependentUpdate { get; private set; }
    public bool autoKill { get; private set; } = true;
    public Action? onComplete { get; set; }

    /// <summary>The object the tween animates; Kill by target finds it, and its destruction stops the tween.</summary>
    public EngineObject? target => _target;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public float Elapsed => _elapsed;

    public Tween SetEase(Ease value) { ease = value; _easeCurve = null; return this; }

    /// <summary>Eases by a curve over 0..1 instead of a named ease.</summary>
    public Tween SetEase(AnimationCurve curve) { _easeCurve = curve; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; _delayLeft = seconds; return this; }

    /// <summary>True: advance on unscaled time, so the tween moves while the time scale is 0.</summary>
    public Tween SetUpdate(bool independentUpdate) { isIndependentUpdate = independentUpdate; return this; }
    public Tween SetAutoKill(bool value) { autoKill = value; return this; }
    public Tween OnComplete(Action? action) { onComplete = action; return this; }

    public Tween SetTarget(EngineObject? value)
    {
        _target = value;
        _hasTarget = value is not null;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        IsActive = false;
        if (!complete || IsComplete || TargetGone) return;
        if (!_started) { _started = true; Begin(); }
        Apply(1f);
        IsComplete = true;
        Complete();
    }

    /// <summary>Whether the tween no longer runs: killed, or finished and left alive without auto-kill.</summary>
    internal bool Stopped => !IsActive || IsComplete;

    /// <summary>Makes a stopped tween as new again: every setting back to its default, no target, no completion.</summary>
    private protected void Rearm(float newDuration)
    {
        duration = newDuration;
        delay = 0f; _delayLeft = 0f; _elapsed = 0f; _started = false;
        ease = Ease.Unset; _easeCurve = null;
        isIndependentUpdate = false; autoKill = true; onComplete = null;
        _target = null; _hasTarget = false;
        IsComplete = false;
        IsActive = true;
    }

    private bool TargetGone => _hasTarget && (_target is null || _target._destroyed);

    /// <summary>One frame; false once the tween leaves the running list.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive || IsComplete) return false;
        if (TargetGone) { IsActive = false; return false; }
        if (_delayLeft > 0f)
        {
            _delayLeft -= deltaTime;
            if (_delayLeft > 0f) return true;
            deltaTime = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started) { _started = true; Begin(); }
        _elapsed += deltaTime;
        float p = duration <= 0f || _elapsed >= duration ? 1f : _elapsed / duration;
        Apply(p >= 1f ? 1f : _easeCurve != null ? _easeCurve.Evaluate(p) : EaseFunctions.Evaluate(ease, p));
        if (p < 1f) return true;
        IsComplete = true;
        if (autoKill) IsActive = false;
        Complete();
        return false;
    }

    private void Complete()
    {
        var done = onComplete;
        if (done == null) return;
        try { done(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Reads the start value: when the tween starts, after its delay.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value at eased progress <paramref name="t"/> (1 is the end value exactly).</summary>
    protected abstract void Apply(float t);
}

namespace Engine;

/// <summary>
/// Moves its object along a spline. <see cref="onPathCompleted"/> is raised when it reaches the end: once for a
/// single run, at every lap when looping, at each turn when going back and forth.
/// </summary>
public abstract class SplineWalker : Behaviour
{
    public Spline? spline;
    public SplineTravelMode travelMode;
    public float NormalizedT;
    public UnityEvent onPathCompleted = new();

    private bool _forward = true;
    private bool _completed;

    public bool MovingForward => _forward;

    /// <summary>How far along the path (0..1) it moves in <paramref name="dt"/> seconds.</summary>
    protected abstract float Step(float dt);

    protected internal override void Update() => Execute(Time.deltaTime);

    public void Execute(float dt)
    {
        if (spline == null) return;
        float step = Step(dt);
        NormalizedT += _forward ? step : -step;
        bool arrived = false;
        switch (travelMode)
        {
            case SplineTravelMode.Once:
                if (NormalizedT >= 1f) { NormalizedT = 1f; arrived = !_completed; _completed = true; }
                else _completed = false;
                break;
            case SplineTravelMode.Loop:
                if (NormalizedT >= 1f) { NormalizedT -= MathF.Floor(NormalizedT); arrived = true; }
                break;
            default:
                if (_forward && NormalizedT >= 1f) { NormalizedT = 2f - NormalizedT; _forward = false; arrived = true; }
                else if (!_forward && NormalizedT <= 0f) { NormalizedT = -NormalizedT; _forward = true; arrived = true; }
                break;
        }
        NormalizedT = Mathf.Clamp01(NormalizedT);
        transform.position = spline.GetPoint(NormalizedT);
        if (arrived) onPathCompleted.Invoke();
    }
}

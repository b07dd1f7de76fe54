using Engine;

namespace Tavro;

/// <summary>Puts the walkers of a reused curve effect back in place whenever it is hidden, once it has started.</summary>
public class ResetBezier : MonoBehaviour
{
    public bool resetBezier = true;
    public SplineWalkerWithTime[] walkersWithTime = Array.Empty<SplineWalkerWithTime>();
    public SplineWalker[] baseWalkers = Array.Empty<SplineWalker>();
    /// <summary>Set at the first start; from then on every disable resets.</summary>
    public bool reset;

    protected override void Awake()
    {
        walkersWithTime = GetComponentsInChildren<SplineWalkerWithTime>(true);
        baseWalkers = GetComponentsInChildren<SplineWalker>(true);
    }

    protected override void Start() => reset = true;

    protected override void OnDisable()
    {
        if (reset) ResetAll();
    }

    public void ResetAll()
    {
        if (!resetBezier) return;
        foreach (var w in walkersWithTime)
            if (w != null) w.transform.Reset();
        foreach (var w in baseWalkers)
            if (w != null) w.transform.Reset();
    }
}

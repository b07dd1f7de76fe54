using Engine;

namespace Tavro;

/// <summary>Moves the ends of a reused curve effect; the scripts listen for the walker's arrival.</summary>
public class ResetBezierStartEndPoint : MonoBehaviour
{
    public Vector3 StartPoint;
    public Vector3 EndPoint;
    public bool inited;
    public bool linear;
    public Spline? spline;
    public SplineWalkerWithSpeed? walkerWithSpeed;
    public SplineWalkerWithTime? walkerWithTime;
    public SplineWalker? baseWalker;

    protected override void Awake()
    {
        spline = GetComponentInChildren<Spline>();
        walkerWithSpeed = GetComponentInChildren<SplineWalkerWithSpeed>();
        walkerWithTime = GetComponentInChildren<SplineWalkerWithTime>();
        baseWalker = GetComponentInChildren<SplineWalker>();
    }

    public void ResetStartEndPoint(Vector3 start, Vector3 end)
    {
        StartPoint = start;
        EndPoint = end;
        inited = true;
        if (spline == null || spline.Count < 2) return;
        var first = spline[0];
        first.position = start;
        foreach (var child in first.transform) child.localPosition = Vector3.zero;
        spline[spline.Count - 1].position = end;
        if (linear) spline.ConstructLinearPath();
        spline.Refresh();
    }

    /// <summary>The arrival event of the walker with speed, else the one with time, else the base walker; null without one.</summary>
    public UnityEvent? GetOnCompleteEvent() =>
        walkerWithSpeed != null ? walkerWithSpeed.onPathCompleted
        : walkerWithTime != null ? walkerWithTime.onPathCompleted
        : baseWalker?.onPathCompleted;
}

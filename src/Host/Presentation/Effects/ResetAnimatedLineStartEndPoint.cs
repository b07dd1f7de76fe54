/*
 * ResetStartEndPoint rebuilds the line between its new ends and starts a countdown; Update runs it
 * down and raises onPathCompleted once per call.
 */
using Engine;

namespace Tavro;

/// <summary>Moves a reused lightning line to new ends and tells the scripts shortly after it has arrived.</summary>
public class ResetAnimatedLineStartEndPoint : MonoBehaviour
{
    public Vector3 StartPoint;
    public Vector3 EndPoint;
    public bool inited;
    public AnimatedLightningLine? line;
    public float delayToNotifyArrived = 0.1f;
    public float delayStamp;
    public UnityEvent onPathCompleted = new();

    protected override void Awake() => line = GetComponentInChildren<AnimatedLightningLine>();

    public void ResetStartEndPoint(Vector3 start, Vector3 end)
    {
        StartPoint = start;
        EndPoint = end;
        inited = true;
        // A second call before the countdown ends restarts it, so the two calls give one
        // notification.
        delayStamp = delayToNotifyArrived;
        // The countdown is already running here, so listeners are told even when there is no line.
        if (line == null) return;
        line.StartPosition = start;
        line.EndPosition = end;
        line.Rebuild();
    }

    protected override void Update()
    {
        if (!inited) return;
        delayStamp -= Time.deltaTime;
        if (delayStamp >= 0f) return;
        inited = false;
        onPathCompleted.Invoke();
    }

    /// <summary>
    /// Listeners do not outlive a disable; subscribe again each time the line is reused.
    /// </summary>
    protected override void OnDisable() => onPathCompleted.RemoveAllListeners();
}

using Engine;

namespace Tavro;

/// <summary>Clears the trails of a reused effect every time it is shown, the first time included.</summary>
public class ResetParticleEffect : MonoBehaviour
{
    public bool resetTransform;
    public bool resetEffect = true;
    public TrailRenderer[] trails = Array.Empty<TrailRenderer>();

    protected override void Awake() => trails = GetComponentsInChildren<TrailRenderer>(true);

    protected override void OnEnable() => ResetAll();

    protected override void OnDisable() => TrainRendererExtensions.RestorePending(this, trails);

    public void ResetAll()
    {
        if (resetTransform)
        {
            transform.localPosition = Vector3.zero;
            transform.localEulerAngles = Vector3.zero;
            transform.localScale = Vector3.one;
        }
        if (!resetEffect) return;
        foreach (var t in trails)
        {
            if (t == null) continue;
            t.Clear();
            TrainRendererExtensions.Reset(t, this);
        }
    }
}

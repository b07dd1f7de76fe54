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
        if (resetTransform) EffectResets.LocalReset(transform);
        if (resetEffect) EffectResets.ResetTrails(trails, this);
    }
}

using Engine;

namespace Tavro;

/// <summary>
/// Makes a reused effect start clean each time it is shown again (not the first time): its trails drop their old
/// points and its skeletons go back to their starting animation. Its particle systems are left alone.
/// </summary>
public class ResetEffect : MonoBehaviour
{
    public bool resetTransform;
    public bool resetEffect = true;
    public bool resetSpine = true;
    public TrailRenderer[] trails = Array.Empty<TrailRenderer>();
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();
    public SkeletonGraphic[] skeletonGraphics = Array.Empty<SkeletonGraphic>();
    public SkeletonGraphicMultiObject[] skeletonGraphicMultiObjects = Array.Empty<SkeletonGraphicMultiObject>();
    /// <summary>Set at the first start; from then on every enable resets.</summary>
    public bool reset;

    protected override void Awake()
    {
        trails = GetComponentsInChildren<TrailRenderer>(true);
        particleSystems = GetComponentsInChildren<ParticleSystem>(true);
        skeletonGraphics = GetComponentsInChildren<SkeletonGraphic>(true);
        skeletonGraphicMultiObjects = GetComponentsInChildren<SkeletonGraphicMultiObject>(true);
    }

    protected override void Start() => reset = true;

    protected override void OnEnable()
    {
        if (reset) ResetAll();
    }

    protected override void OnDisable() => TrainRendererExtensions.RestorePending(this, trails);

    public void ResetAll()
    {
        if (resetTransform) EffectResets.LocalReset(transform);
        if (resetEffect) EffectResets.ResetTrails(trails, this);
        if (!resetSpine) return;
        foreach (var g in skeletonGraphics)
        {
            if (g == null) continue;
            if (!g.IsValid) g.Initialize(false);
            if (g.AnimationState is { } state) Restart(state, g.startingAnimation, g.startingLoop, g.gameObject);
            g.Update(0f);
        }
        foreach (var m in skeletonGraphicMultiObjects)
        {
            if (m == null) continue;
            if (m.AnimationState is { } state) Restart(state, m.startingAnimation, m.startingLoop, m.gameObject);
            m.Update(0f);
        }
    }

    // A skeleton that cannot take its starting animation is reported with where it sits, and the reset goes on.
    private static void Restart(SkeletonAnimationState state, string startingAnimation, bool startingLoop, GameObject owner)
    {
        try { EffectResets.Restart(state, startingAnimation, startingLoop); }
        catch (ArgumentException e) { Debug.LogWarning("[ResetEffect] " + EffectResets.Describe(e, owner)); }
    }
}

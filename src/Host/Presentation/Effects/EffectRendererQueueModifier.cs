/*
 * Awake collects the trails, particle renderers and UI particles below this object and records the
 * trails' sorting orders. DecreaseRendererQueues and RestoreRendererQueues then work on those
 * stored arrays, so children added later are not touched until SaveRenderqueues runs again.
 * Destroyed entries are skipped through null checks.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>
/// Lets a popup cover an effect: the scripts push its trails just below the popup's canvas and hide its particles,
/// then put everything back as it was when the component was created.
/// </summary>
public class EffectRendererQueueModifier : MonoBehaviour
{
    public Transform? myTransform;
    public TrailRenderer[] trailRenders = Array.Empty<TrailRenderer>();
    public int trailRendersLength;
    public int particleSystemRenderersLength;
    public int particleSystemCanvasRenderersLength;
    /// <summary>
    /// Read when DecreaseRendererQueues runs, so the popup's order has to be set before that call.
    /// </summary>
    public int parentCanvasSortingOrder = 1000;
    public int[] originalTrailRendererQueues = Array.Empty<int>();
    public ParticleSystemRenderer[] particleSystemRenderers = Array.Empty<ParticleSystemRenderer>();
    public UIParticle[] particleSystemCanvasRenderers = Array.Empty<UIParticle>();

    protected override void Awake() => SaveRenderqueues();

    /// <summary>
    /// Call it again only while the trails have their normal orders, since whatever they hold at
    /// that moment becomes the state to restore.
    /// </summary>
    public void SaveRenderqueues()
    {
        myTransform = transform;
        trailRenders = GetComponentsInChildren<TrailRenderer>();
        particleSystemRenderers = GetComponentsInChildren<ParticleSystemRenderer>();
        particleSystemCanvasRenderers = GetComponentsInChildren<UIParticle>();
        trailRendersLength = trailRenders.Length;
        particleSystemRenderersLength = particleSystemRenderers.Length;
        particleSystemCanvasRenderersLength = particleSystemCanvasRenderers.Length;
        // Runs parallel to trailRenders: entry i is the order of trail i.
        originalTrailRendererQueues = Array.ConvertAll(trailRenders, t => t.sortingOrder);
    }

    public void DecreaseRendererQueues()
    {
        // With the default order of 1000, the trails get 999.
        foreach (var t in trailRenders)
            if (t != null) t.sortingOrder = parentCanvasSortingOrder - 1;
        foreach (var r in particleSystemRenderers)
            if (r != null) r.enabled = false;
        // UI particles are hidden by deactivating their whole game object, whereas the plain
        // particle renderers above are just disabled.
        foreach (var p in particleSystemCanvasRenderers)
            if (p != null) p.gameObject.SetActive(false);
    }

    public void RestoreRendererQueues()
    {
        // Both arrays are public and may differ in length, so the shorter one bounds the loop.
        int n = Math.Min(trailRenders.Length, originalTrailRendererQueues.Length);
        for (int i = 0; i < n; i++)
            if (trailRenders[i] != null) trailRenders[i].sortingOrder = originalTrailRendererQueues[i];
        // No earlier state is recorded for particles: renderers and UI particle objects are simply
        // switched on.
        foreach (var r in particleSystemRenderers)
            if (r != null) r.enabled = true;
        foreach (var p in particleSystemCanvasRenderers)
            if (p != null) p.gameObject.SetActive(true);
    }
}

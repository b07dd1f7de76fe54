using Engine;

namespace Tavro;

/// <summary>Puts a reused skeleton back to its starting animation every time it is shown, the first time included.</summary>
public class ResetSpine : MonoBehaviour
{
    public SkeletonGraphic? skeletonGraphic;
    public SkeletonGraphicMultiObject? skeletonGraphicMultiObject;

    protected override void Awake()
    {
        skeletonGraphic = GetComponentInChildren<SkeletonGraphic>(true);
        skeletonGraphicMultiObject = GetComponentInChildren<SkeletonGraphicMultiObject>(true);
    }

    protected override void OnEnable() => ResetAll();

    /// <exception cref="ArgumentNullException">A skeleton could not take its starting animation; the text names this object's path.</exception>
    public void ResetAll()
    {
        EffectResets.LocalReset(transform);
        if (skeletonGraphic != null)
        {
            skeletonGraphic.Initialize(false);
            if (skeletonGraphic.AnimationState is { } state)
            {
                Restart(state, skeletonGraphic.startingAnimation, skeletonGraphic.startingLoop);
                skeletonGraphic.Update(0f);
            }
        }
        if (skeletonGraphicMultiObject != null && skeletonGraphicMultiObject.AnimationState is { } multi)
        {
            Restart(multi, skeletonGraphicMultiObject.startingAnimation, skeletonGraphicMultiObject.startingLoop);
            skeletonGraphicMultiObject.Update(0f);
        }
    }

    private void Restart(SkeletonAnimationState state, string startingAnimation, bool startingLoop)
    {
        try { EffectResets.Restart(state, startingAnimation, startingLoop); }
        catch (ArgumentException e) { throw new ArgumentNullException(gameObject.name, EffectResets.Describe(e, gameObject)); }
    }
}

/*
 * Awake gathers the skeletons once; each enable sets them to srcAlpha and starts a tween to
 * targetAlpha.
 */
using Engine;

/// <summary>Fades the skeletons below it in each time it is shown.</summary>
public class SpineFadeIn : MonoBehaviour
{
    public SkeletonGraphic[] spine = Array.Empty<SkeletonGraphic>();
    public float srcAlpha;
    public float targetAlpha = 1f;
    public float duration = 0.2f;
    public Ease ease = Ease.Linear;

    protected override void Awake() => spine = GetComponentsInChildren<SkeletonGraphic>();

    protected override void OnEnable()
    {
        foreach (var g in spine)
        {
            if (g == null) continue;
            var c = g.color;
            // Setting the start alpha first makes a repeated show fade from srcAlpha again, not
            // from where the last fade ended.
            c.a = srcAlpha;
            g.color = c;
            g.DOFade(targetAlpha, duration, ease);
        }
    }
}

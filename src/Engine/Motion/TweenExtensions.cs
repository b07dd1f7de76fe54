/*
 * Wraps getters and setters of engine objects in tweens that Tweens starts at once. SetTarget
 * follows before the first advance, so DOKill can find the tween and destruction of the object
 * stops it. Starting a tween does not stop an earlier one on the same object: both keep writing
 * until one ends or is killed.
 */
namespace Engine;

/// <summary>Tween shortcuts on engine objects; each tween is targeted at the object it moves.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Rereads the whole position on each write and replaces x alone, so y and z may be moved by
    /// something else meanwhile.
    /// </summary>
    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.x, x => { var p = t.localPosition; p.x = x; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localPosition, p => t.localPosition = p, endValue, duration).SetTarget(t);

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.position, p => t.position = p, endValue, duration).SetTarget(t);

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localScale, s => t.localScale = s, endValue, duration).SetTarget(t);

    /// <summary>The graphic's alpha only; its red, green and blue may change meanwhile.</summary>
    public static Tween DOFade(this Graphic g, float endValue, float duration) =>
        Tweens.To(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, endValue, duration).SetTarget(g);

    public static Tween DOFade(this CanvasGroup g, float endValue, float duration) =>
        Tweens.To(() => g.alpha, a => g.alpha = a, endValue, duration).SetTarget(g);

    /// <summary>
    /// Writes alpha too, so it competes with a DOFade running on the same graphic.
    /// </summary>
    public static Tween DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    public static Tween DOText(this Text text, string endValue, float duration) =>
        Tweens.ToText(() => text.text, s => text.text = s, endValue, duration).SetTarget(text);

    /// <summary>Kills the tweens targeted at this object.</summary>
    public static int DOKill(this EngineObject o, bool complete = false) => Tweens.Kill(o, complete);
}

using System.Globalization;
using Engine;

/// <summary>Tweens the fade-in helpers and the scripts start on skeleton graphics, interface effects and texts.</summary>
public static class UnityExtensionMethods
{
    /// <summary>The graphic's alpha to <paramref name="to"/>; red, green and blue stay as they are.</summary>
    public static void DOFade(this SkeletonGraphic skeletonGraphic, float to, float duration, Ease ease) =>
        skeletonGraphic.DOFade(to, duration).SetEase(ease);

    public static void DOGreyFade(this UIEffect uiEffect, float to, float duration) =>
        Tweens.To(() => uiEffect.effectFactor, f => uiEffect.effectFactor = f, to, duration).SetTarget(uiEffect);

    public static void DOColorFade(this UIEffect uiEffect, Color to, float duration) =>
        Tweens.To(() => uiEffect.effectColor, c => uiEffect.effectColor = c, to, duration).SetTarget(uiEffect);

    /// <summary>The text to "{0}%" of <paramref name="to"/>, character by character.</summary>
    public static void DOValue(this Text uiText, float to, float duration) =>
        uiText.DOText(string.Format(CultureInfo.InvariantCulture, "{0}%", to), duration);
}

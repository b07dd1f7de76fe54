/*
 * Keeps one object's text or sprite in step with the current language. Awake registers the
 * component in the shared state, so LocalizationManager can reach it on a language change, and
 * OnDestroy takes it out. Enabling, SetTerm and the manager all lead to OnLocalize, which looks up
 * the terms, lets callbacks edit them through two static fields, then applies the main one.
 */
namespace Engine;

/// <summary>
/// Puts the translation of <see cref="Term"/> on its object (a Text's text, an Image's sprite). On-modify
/// callbacks run first and may change <see cref="MainTranslation"/>; <see cref="LocalizeFinished"/> follows.
/// </summary>
public class Localize : MonoBehaviour
{
    public string Term = "";
    public string SecondaryTerm = "";

    /// <summary>The translations being applied, readable and writable by on-modify callbacks.</summary>
    public static string? MainTranslation;
    public static string? SecondaryTranslation;

    public UnityEvent LocalizeCallBack { get; } = new();

    public event Action<bool, Localize, string?, string?>? LocalizeFinished;

    public string? LastLocalizedLanguage { get; private set; }

    protected internal override void Awake() => LocalizationManager.State.Components.Add(this);

    /// <summary>
    /// Not forced, so enabling again under an unchanged language does no work.
    /// </summary>
    protected internal override void OnEnable() => OnLocalize();

    protected internal override void OnDestroy() => LocalizationManager.State.Components.Remove(this);

    public void SetTerm(string primary, string? secondary = null)
    {
        Term = primary ?? "";
        // A null secondary keeps the former secondary term; pass an empty string to clear it.
        if (secondary != null) SecondaryTerm = secondary;
        OnLocalize(true);
    }

    public void OnLocalize(bool force = false)
    {
        string lang = LocalizationManager.CurrentLanguage;
        if (!force && LastLocalizedLanguage == lang) return;
        LastLocalizedLanguage = lang;
        var main = LocalizationManager.GetTranslation(Term);
        var secondary = LocalizationManager.GetTranslation(SecondaryTerm);
        // Fixed before the callbacks run: text they supply for a missing term reaches
        // LocalizeFinished but is not applied.
        bool found = main != null;
        // The static fields are shared, so a callback that localizes another component would
        // overwrite them; saving here and restoring in the finally block keeps the outer call's
        // values, even after an exception.
        string? prevMain = MainTranslation, prevSecondary = SecondaryTranslation;
        MainTranslation = main;
        SecondaryTranslation = secondary;
        try
        {
            LocalizeCallBack.Invoke();
            main = MainTranslation;
            secondary = SecondaryTranslation;
        }
        finally
        {
            MainTranslation = prevMain;
            SecondaryTranslation = prevSecondary;
        }
        if (found) Apply(main);
        LocalizeFinished?.Invoke(found, this, main, secondary);
    }

    private void Apply(string? translation)
    {
        if (translation == null) return;
        // A Text takes precedence over an Image; for an Image the translation is an asset name,
        // and an unknown name leaves the old sprite.
        if (GetComponent<Text>() is { } text) text.text = translation;
        else if (GetComponent<Image>() is { } image && LocalizationManager.FindAsset<Sprite>(translation) is { } sprite) image.sprite = sprite;
    }
}

/*
 * Keeps the current language and the lists LocalizationManager works from; each World gets its own
 * instance, created on first use.
 */
namespace Engine;

/// <summary>The localization library's state in one world.</summary>
internal sealed class LocalizationState
{
    public string CurrentLanguage = "English";
    /// <summary>
    /// Kept in the order added; GetTranslation searches from the end, ResolveLanguage and FindAsset
    /// from the start.
    /// </summary>
    public readonly List<LanguageSourceData> Sources = new();
    public readonly List<ILocalizationBundleLoader> ResourceManagers = new();
    public readonly List<ILocalizationParamsProvider> ParamsProviders = new();
    public readonly List<Localize> Components = new();
}

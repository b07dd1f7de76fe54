using System.Collections;
using System.Globalization;
using AssetBundles;
using Engine;

namespace SDK;

/// <summary>
/// The host's glue over the localization library: language switches asked for by the scripts, the scripts'
/// bundle loader for translated assets, and small operations on sources and localize components.
/// </summary>
public class TavroLocalizationManager : MonoSingleton<TavroLocalizationManager>, ILocalizationBundleLoader
{
    public const string DEFAULT_LANGUAGE = "English";
    private const string Prefix = "[Localize] [TavroLocalizationManager] ";

    public static string LogTag = "[Localize]";

    public static event Func<string, Type, EngineObject?>? onLoadBundleEvent;

    /// <summary>
    /// Fetches a non-default language's catalogue, path bundle and source; yields, then returns the error or null.
    /// Registered by the update flow (it sits above this folder); without it a switch fails with a logged error.
    /// </summary>
    internal static Func<string, Func<string, bool>, Action<string?>, IEnumerator>? LanguageDownload { get; set; }

    public string? error;
    public string? lastLanguage;

    public override void Init()
    {
        base.Init();
        // A language chosen before the manager existed carries over into the library.
        string? carried = LaunchLanguage.Current;
        LocalizationManager.CurrentLanguage = string.IsNullOrEmpty(carried) ? DEFAULT_LANGUAGE : carried;
        LaunchLanguage.Get = () => LocalizationManager.CurrentLanguage;
        LaunchLanguage.Set = language => LocalizationManager.CurrentLanguage = string.IsNullOrEmpty(language) ? DEFAULT_LANGUAGE : language;
    }

    protected override void OnEnable()
    {
        if (!LocalizationManager.ResourceManagers.Contains(this)) LocalizationManager.ResourceManagers.Add(this);
    }

    protected override void OnDisable() => LocalizationManager.ResourceManagers.Remove(this);

    public void ChangeLanguage(string language)
    {
        if (string.IsNullOrEmpty(language))
        {
            LocalLog("ChangeLanguage language is null");
            ChangeLanguageDone(language ?? "", false);
            return;
        }
        if (!LocalizationManager.HasLanguage(language))
        {
            LocalLog("ChangeLanguage don't has language " + language);
            ChangeLanguageDone(language, false);
            return;
        }
        // The library's own name for the language (region dropped) is what the bundle side gets.
        string resolved = LocalizationManager.ResolveLanguage(language) ?? language;
        if (LocalizationManager.CurrentLanguage != resolved)
        {
            LocalizationManager.CurrentLanguage = resolved;
            PellaroBundleManager.Instance.SetLanguage(LocalizationManager.CurrentLanguage);
            LocalLog("ChangeLanguage " + LocalizationManager.CurrentLanguage);
        }
        string current = LocalizationManager.CurrentLanguage;
        if (current == DEFAULT_LANGUAGE)
        {
            ChangeLanguageDone(DEFAULT_LANGUAGE, true);
            return;
        }
        StartCoroutine(DoChangeLanguage(current));
    }

    public IEnumerator DoChangeLanguage(string L)
    {
        // A duplicate is refused before anything of the running switch is reset.
        if (lastLanguage == L)
        {
            Logger.LogError("{0}", "DoChangeLanguage is already running. language=" + L);
            yield break;
        }
        lastLanguage = L;
        // Each switch keeps its own error; only the newest switch may load.
        string? switchError = null;
        if (LanguageDownload is { } download)
            yield return download(L, language => lastLanguage == language, e => switchError = e);
        else
            switchError = "[Localize] DoChangeLanguage error: no language download available";
        bool newest = lastLanguage == L;
        if (!newest && switchError == null) switchError = "[Localize] DoChangeLanguage superseded by a newer switch";
        if (newest) error = switchError;
        if (switchError != null) Logger.LogError("{0}", "DoChangeLanguage " + L + " " + switchError);
        else Debug.Log("[Localize] DoChangeLanguage success.");
        // An older switch reports its failure without clearing the newer one's state.
        if (newest) ChangeLanguageDone(L, switchError == null);
        else Deliver(L, false);
    }

    public void ChangeLanguageDone(string language, bool success)
    {
        lastLanguage = null;
        Deliver(language, success);
    }

    private static void Deliver(string language, bool success)
    {
        if (!ScriptCalls.HasMachine) return;
        ScriptCalls.CallMethod("LocalizationManager", "ChangeLanguageDone", language ?? "", success);
    }

    public EngineObject? LoadFromBundle(string path, Type assetType)
    {
        LocalLog(string.Format(CultureInfo.InvariantCulture, "Custom Load path = {0}, assetType = {1}", path, assetType?.Name));
        var handler = onLoadBundleEvent;
        return handler == null || assetType == null ? null : handler(path, assetType);
    }

    public void AddSource(LanguageSourceData? source)
    {
        if (source == null)
        {
            LocalLog("AddSource failed");
            return;
        }
        LocalizationManager.AddSource(source);
        LocalizationManager.LocalizeAllUsersOf(source);
    }

    public void SetPrimaryTerm(GameObject obj, string primary)
    {
        if (obj != null && obj.GetComponent<Localize>() is { } loc) loc.SetTerm(primary);
    }

    public void SetTerm(GameObject obj, string primary, string secondary)
    {
        if (obj != null && obj.GetComponent<Localize>() is { } loc) loc.SetTerm(primary, secondary);
    }

    public void LocalLog(string log) => Debug.Log(Prefix + log);
}

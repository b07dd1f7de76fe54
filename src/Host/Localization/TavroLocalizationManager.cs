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

    internal static void ResetClassState()
    {
        LogTag = "[Localize]";
        onLoadBundleEvent = null;
    }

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
        AudioManager.PlayingSubItem -= OnPlayAudioSubItem;
        AudioManager.PlayingSubItem += OnPlayAudioSubItem;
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

    [Engine.Scripting.ScriptHidden]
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

    /// <summary>Voices named "loc..." are terms: the current language's translation names the clip to play instead.</summary>
    public static void OnPlayAudioSubItem(AudioSubItem subItem)
    {
        var clip = subItem?.Clip;
        if (clip == null || clip.name == null || !clip.name.StartsWith("loc", StringComparison.Ordinal)) return;
        var translation = LocalizationManager.GetTranslation(clip.name, applyParameters: false);
        if (string.IsNullOrEmpty(translation)) return;
        if (LocalizationManager.FindAsset<AudioClip>(translation) is { } translated) subItem!.Clip = translated;
    }

    public void AddSourceByGameObject(GameObject obj)
    {
        LocalLog("AddSourceByGameObjects:" + (obj != null ? obj.name : ""));
        AddSource(obj != null ? obj.GetComponent<LanguageSource>() : null);
    }

    public void AddSource(LanguageSource? source)
    {
        if (source == null)
        {
            LocalLog("AddSource failed");
            return;
        }
        var data = source.SourceData;
        LocalizationManager.AddSource(data);
        LocalizationManager.LocalizeAllUsersOf(data);
    }

    public void ImportGoogleByGameObject(GameObject obj, bool forceUpdate, bool justCheck) =>
        ImportGoogleBySource(obj != null ? obj.GetComponent<LanguageSource>() : null, forceUpdate, justCheck);

    public void ImportGoogleBySource(LanguageSource? source, bool forceUpdate, bool justCheck)
    {
        if (source == null)
        {
            LocalLog("ImportGoogleBySourceObject failed");
            return;
        }
        StartCoroutine(SpreadsheetImport.Run(source.SourceData, forceUpdate, justCheck));
    }

    public string CheckGoogleUpdateByGameObject(GameObject obj, string googleversion) =>
        CheckGoogleUpdateBySource(obj != null ? obj.GetComponent<LanguageSource>() : null, googleversion);

    public string CheckGoogleUpdateBySource(LanguageSource? source, string googleversion)
    {
        if (source == null)
        {
            LocalLog("ImportGoogleBySourceObject failed");
            return "0-null";
        }
        var data = source.SourceData;
        if (!LocalizationManager.IsNewerVersion(data.LastUpdatedVersion, googleversion))
            return string.Format(CultureInfo.InvariantCulture, "1-{0}-{1}", data.LastUpdatedVersion, googleversion);
        // The import runs in the background; the answer carries the version as it stands once it has started.
        StartCoroutine(SpreadsheetImport.Run(data, true, false));
        return string.Format(CultureInfo.InvariantCulture, "2-{0}-{1}", data.LastUpdatedVersion, googleversion);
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

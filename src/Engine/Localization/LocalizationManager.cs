using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// The localization library: current language, language sources, translations and translated objects. A term's
/// translation comes from the source added last that has one (a downloaded source overrides the installed one). Objects
/// not held by a source are asked of the registered bundle resource managers (the last one that answers wins).
/// </summary>
public static class LocalizationManager
{
    public const char CategorySeparator = '/';

    private static readonly ConditionalWeakTable<World, LocalizationState> s_states = new();
    private static readonly Regex s_param = new(@"\{\[([^\]\{\}]{1,64})\]\}", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    internal static LocalizationState State => s_states.GetValue(World.Current, _ => new LocalizationState());

    public static IReadOnlyList<LanguageSourceData> Sources => State.Sources;
    public static List<ILocalizationBundleLoader> ResourceManagers => State.ResourceManagers;
    public static List<ILocalizationParamsProvider> ParamsProviders => State.ParamsProviders;

    /// <summary>Setting a different language re-localizes every localize component.</summary>
    public static string CurrentLanguage
    {
        get => State.CurrentLanguage;
        set
        {
            var s = State;
            string resolved = ResolveLanguage(value) ?? value;
            if (string.Equals(s.CurrentLanguage, resolved, StringComparison.Ordinal)) return;
            s.CurrentLanguage = resolved;
            LocalizeAll();
        }
    }

    /// <summary>The language as the sources name it (region dropped when needed), or null when none has it.</summary>
    public static string? ResolveLanguage(string language)
    {
        foreach (var src in State.Sources)
        {
            int i = src.GetLanguageIndex(language);
            if (i >= 0) return src.Languages[i];
        }
        return null;
    }

    public static bool HasLanguage(string language, bool allowRegionDrop = true, bool skipDisabled = true)
        => !string.IsNullOrEmpty(language) && State.Sources.Any(s => s.GetLanguageIndex(language, allowRegionDrop, skipDisabled) >= 0);

    public static void AddSource(LanguageSourceData source)
    {
        if (!State.Sources.Contains(source)) State.Sources.Add(source);
    }

    public static void RemoveSource(LanguageSourceData source) => State.Sources.Remove(source);

    public static void LocalizeAll()
    {
        foreach (var c in State.Components.ToList()) c.OnLocalize(true);
    }

    /// <summary>Re-localizes the components whose term the source holds.</summary>
    public static void LocalizeAllUsersOf(LanguageSourceData source)
    {
        foreach (var c in State.Components.ToList())
            if (!string.IsNullOrEmpty(c.Term) && source.ContainsTerm(c.Term)) c.OnLocalize(true);
    }

    public static string? GetTranslation(string? term, string? language = null, bool applyParameters = true)
    {
        if (string.IsNullOrEmpty(term)) return null;
        language ??= State.CurrentLanguage;
        // The source added last wins; one without a translation for the language lets the others answer.
        var sources = State.Sources;
        for (int k = sources.Count - 1; k >= 0; k--)
        {
            var src = sources[k];
            int i = src.GetLanguageIndex(language);
            if (i < 0 || !src.ContainsTerm(term)) continue;
            var t = src.GetTranslation(term, src.Languages[i]);
            if (t == null) continue;
            return applyParameters ? ApplyParameters(t) : t;
        }
        return null;
    }

    /// <summary>The translated object a term names: held by a source, else loaded by a resource manager.</summary>
    public static T? GetTranslatedObject<T>(string? term) where T : EngineObject
    {
        var name = GetTranslation(term, applyParameters: false);
        return string.IsNullOrEmpty(name) ? null : FindAsset<T>(name);
    }

    public static T? FindAsset<T>(string name) where T : EngineObject
    {
        foreach (var src in State.Sources)
            foreach (var a in src.Assets)
                if (a is T t && string.Equals(a.name, name, StringComparison.Ordinal)) return t;
        T? found = null;
        foreach (var rm in State.ResourceManagers.ToList())
            if (rm.LoadFromBundle(name, typeof(T)) is T t) found = t;
        return found;
    }

    public static string ApplyParameters(string translation) => s_param.Replace(translation, m =>
    {
        foreach (var p in State.ParamsProviders)
            if (p.GetParameterValue(m.Groups[1].Value) is { } v) return v;
        return m.Value;
    });

    /// <summary>True when <paramref name="newer"/> is a later dotted version than <paramref name="current"/>.</summary>
    public static bool IsNewerVersion(string? current, string? newer)
    {
        static long[] Parts(string? v) => (v ?? "").Split('.', '-').Select(p => long.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0).ToArray();
        var a = Parts(current);
        var b = Parts(newer);
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return y > x;
        }
        return false;
    }
}

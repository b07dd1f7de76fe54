/// <summary>
/// The display language as the update flow sees it: the localization library's current language. The
/// language manager points these at the library; until then the language is kept here ("English").
/// </summary>
internal static class LaunchLanguage
{
    public const string Default = "English";

    private static string? s_current = Default;

    internal static Func<string?> Get { get; set; } = () => s_current;

    internal static Action<string?> Set { get; set; } = language => s_current = language;

    public static string? Current => Get();

    /// <summary>Back to the default language and the built-in holder, as in a fresh process (see HostState.Reset).</summary>
    internal static void Reset()
    {
        s_current = Default;
        Get = () => s_current;
        Set = language => s_current = language;
        SDK.TavroLocalizationManager.LanguageDownload = null;
        SDK.TavroLocalizationManager.ResetClassState();
    }
}

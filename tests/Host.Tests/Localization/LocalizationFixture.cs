using Engine;

namespace Host.Tests.Localization;

internal static class LocalizationFixture
{
    /// <summary>Fills a source from (term, language, translation) rows and adds it to the library.</summary>
    public static LanguageSourceData AddTerms(LanguageSourceData source, params (string Term, string Language, string Text)[] rows)
    {
        foreach (var (term, language, text) in rows) source.SetTranslation(term, language, text);
        LocalizationManager.AddSource(source);
        return source;
    }
}

/*
 * Parses two language text files of the sample content straight from the repository and holds them
 * against each other. A term that only one of them has, or that lacks a German text in either,
 * fails here and not on screen.
 */
using Engine;
using Host.Tests.Script;

namespace Host.Tests.Content;

/// <summary>The sample's language texts: both files read as sources, and German covers every installed term.</summary>
public sealed class SampleLanguageTests
{
    private static LanguageSourceData Read(string path)
    {
        var data = LanguageSourceText.Parse(File.ReadAllText(Path.Combine(ScriptHostTestBase.RepoRoot(), "content", path)), out var error);
        // Parse signals failure with null and an error text, so the path goes in front to tell
        // which file broke.
        Assert.True(data != null, path + ": " + error);
        return data!;
    }

    [Fact]
    public void The_installed_and_the_downloaded_texts_translate_every_lobby_term_into_German()
    {
        var installed = Read("UI/Lobby/Language/Texts.bytes");
        var downloaded = Read("Localization/German/Common/Strings.bytes");
        Assert.True(LocalizationManager.IsNewerVersion(installed.LastUpdatedVersion, downloaded.LastUpdatedVersion));
        foreach (var term in installed.Terms)
        {
            Assert.False(string.IsNullOrEmpty(installed.GetTranslation(term, "English")), term);
            Assert.False(string.IsNullOrEmpty(installed.GetTranslation(term, "German")), term);
            Assert.False(string.IsNullOrEmpty(downloaded.GetTranslation(term, "German")), term);
        }
        // Both lists are sorted first, so the order of terms within a file is free.
        Assert.Equal(installed.Terms.Order(), downloaded.Terms.Order());
    }
}

/*
 * Drives TavroLocalizationManager and the static LocalizationManager with language sources written
 * as tab-separated text, then asserts on translations, log lines, label text and clip names.
 * Parser cases call LanguageSourceText.Parse directly, while the source and import cases build a
 * component with SourceObject, hand it to the manager and read the outcome back. The managers are
 * reached through static members, so the constructor resets host state before building the world.
 * Spreadsheet imports finish over later frames, so those tests step the world until a condition
 * holds instead of asserting straight after the call.
 */
using Engine;
using SDK;
using TestSupport;

namespace Host.Tests.Localization;

/// <summary>Language sources as text, their spreadsheet import, the "loc" voices and what the scripts see of the manager.</summary>
public sealed class LanguageSourceTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly TavroLocalizationManager _manager;

    public LanguageSourceTests()
    {
        // Must run before the world and the manager are obtained. xUnit constructs the class anew
        // for each case, and Dispose only drops the world, so this reset is what keeps a changed
        // language, source or LogTag out of the next case.
        HostState.Reset();
        _world = new TestWorld("lsrc");
        _manager = TavroLocalizationManager.Instance;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds the component without registering it, so a test chooses when and in which order the
    /// manager sees it. SourceData is already readable at that point.
    /// </summary>
    private static LanguageSource SourceObject(string name, string text, string url = "")
    {
        var go = new GameObject(name);
        var source = go.AddComponent<LanguageSource>();
        source.data = new TextAsset(text);
        source.spreadsheetUrl = url;
        return source;
    }

    /// <summary>
    /// In the second row a byte order mark, a comment line, CRLF endings and a disabled column all
    /// surround one term, and the two characters backslash and n in its cell come out as a real
    /// line break. In the third row an empty cell gives null rather than an empty string, which is
    /// what allows another source to answer.
    /// </summary>
    [Theory]
    [InlineData("Term\tEnglish\tGerman\nLobby/Spin\tSpin\tDrehen\n", "German", "Lobby/Spin", "Drehen")]
    [InlineData("\uFEFF# sample\r\n@version\t7\r\nTerm\tEnglish\t-Klingon\r\nA\ttwo\\nlines\tx\r\n", "English", "A", "two\nlines")]
    [InlineData("Term\tEnglish\tGerman\nLobby/Help\tHelp\t\n", "German", "Lobby/Help", null)]
    [InlineData("Term\tEnglish\nTab\ta\\tb \\\\ c\n", "English", "Tab", "a\tb \\ c")]
    public void Source_text_gives_terms_per_language(string text, string language, string term, string? expected)
    {
        var data = LanguageSourceText.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(expected, data!.GetTranslation(term, language));
    }

    /// <summary>
    /// The rows fail for different reasons: no text, no header, a header without a language column,
    /// and a row whose term cell is empty. Refusal means a null result together with an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n")]
    [InlineData("Term\n")]
    [InlineData("Term\tEnglish\n\tno term\n")]
    public void Text_that_is_not_a_source_is_refused(string text)
    {
        Assert.Null(LanguageSourceText.Parse(text, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Version_and_disabled_languages_come_from_the_text_and_a_source_added_later_wins()
    {
        var installed = SourceObject("Installed", "Term\tEnglish\tGerman\nLobby/Spin\tSpin\tDrehen\nLobby/Help\tHelp\tHilfe\n");
        // Cells follow the header order, so the Lobby/Spin row reads English empty, Klingon "qoH",
        // German "Dreh!". The disabled column still has to be counted, or "qoH" would land under
        // German.
        var update = SourceObject("Update", "@version\t3\nTerm\tEnglish\t-Klingon\tGerman\nLobby/Spin\t\tqoH\tDreh!\n");
        Assert.Equal("3", update.SourceData.LastUpdatedVersion);
        Assert.Contains("Klingon", update.SourceData.DisabledLanguages);
        _manager.AddSourceByGameObject(installed.gameObject);
        _manager.AddSource(update);
        Assert.False(LocalizationManager.HasLanguage("Klingon"));
        Assert.Equal("Spin", LocalizationManager.GetTranslation("Lobby/Spin")); // an empty cell lets the installed source answer
        LocalizationManager.CurrentLanguage = "German";
        // The update has no Lobby/Help row, so "Hilfe" comes from the installed source although
        // the update was added later.
        Assert.Equal(("Dreh!", "Hilfe"), (LocalizationManager.GetTranslation("Lobby/Spin"), LocalizationManager.GetTranslation("Lobby/Help")));
        Assert.True(_world.Log.Contains("[Localize] [TavroLocalizationManager] AddSourceByGameObjects:Installed"));
        // A destroyed copy takes its terms with it.
        EngineObject.DestroyImmediate(update.gameObject);
        Assert.Equal("Drehen", LocalizationManager.GetTranslation("Lobby/Spin"));
    }

    [Fact]
    public void Operations_without_a_source_log_and_answer_0_null()
    {
        _manager.AddSourceByGameObject(new GameObject("Empty"));
        _manager.ImportGoogleBySource(null, true, false);
        // "0-null" is the answer when the object carries no source. With one, the answer is a
        // state digit, the source's version and the version asked about, as in "1-5-5" for equal
        // and "2-5-6" for newer.
        Assert.Equal("0-null", _manager.CheckGoogleUpdateByGameObject(new GameObject("Empty2"), "5"));
        foreach (var line in new[] { "AddSource failed", "ImportGoogleBySourceObject failed" })
            Assert.True(_world.Log.Contains("[Localize] [TavroLocalizationManager] " + line), line);
    }

    [Fact]
    public void The_spreadsheet_import_takes_a_newer_version_and_check_only_records_it()
    {
        using var server = ContentServer.Start();
        // Same version as the local source but different wording, so a label that turned to "SPIN"
        // would reveal terms applied too early.
        server.AddText("sheet.tsv", "@version\t5\nTerm\tEnglish\tGerman\nLobby/Spin\tSPIN\tDREHEN\n");
        var source = SourceObject("Sheet", "@version\t5\nTerm\tEnglish\nLobby/Spin\tSpin\n", server.Url("sheet.tsv"));
        _manager.AddSource(source);
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(400, 300));
        var label = UIBuilder.CreateText("Spin", canvas.transform, Vector2.zero, new Vector2(200, 40), "", 20, Color.white);
        label.gameObject.AddComponent<Localize>().SetTerm("Lobby/Spin");
        var data = source.SourceData;

        // The same version: the answer says so and nothing is fetched.
        Assert.Equal("1-5-5", _manager.CheckGoogleUpdateBySource(source, "5"));
        Assert.Equal(0, server.Hits("sheet.tsv"));
        // A check fetches and records, but applies nothing.
        _manager.ImportGoogleBySource(source, false, true);
        // A check leaves its trace only in SpreadsheetVersion, so that is what the wait watches.
        // The short real sleep per frame gives the HTTP threads time to answer.
        Assert.True(_world.StepUntil(() => data.SpreadsheetVersion != null, 2000, realSleepMs: 1));
        Assert.Equal("Spin", label.text);
        // Not newer and not forced: nothing changes; forced: the terms are taken and the label follows.
        _manager.ImportGoogleByGameObject(source.gameObject, false, false);
        // A rejected import changes no data, so its log line is the only sign that it has
        // finished.
        Assert.True(_world.StepUntil(() => _world.Log.Contains("source is up to date (5)"), 2000, realSleepMs: 1));
        Assert.Equal("Spin", label.text);
        server.AddText("sheet.tsv", "@version\t6\nTerm\tEnglish\tGerman\nLobby/Spin\tSPIN\tDREHEN\n");
        // Asking about a newer version starts the import by itself; no import call follows, yet
        // the terms arrive.
        Assert.Equal("2-5-6", _manager.CheckGoogleUpdateBySource(source, "6"));
        Assert.True(_world.StepUntil(() => data.LastUpdatedVersion == "6", 2000, realSleepMs: 1));
        Assert.Equal("SPIN", label.text);
        Assert.Equal("DREHEN", LocalizationManager.GetTranslation("Lobby/Spin", "German"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/sheet.tsv")]
    [InlineData("http://example.com/sheet.tsv")]
    [InlineData("")]
    public void The_spreadsheet_import_fetches_only_https_or_loopback_addresses(string url)
    {
        var source = SourceObject("Sheet", "Term\tEnglish\nA\ta\n", url);
        // Forced, so the version comparison cannot be the reason that nothing is fetched.
        _manager.ImportGoogleBySource(source, true, false);
        // The condition never holds; this only runs three frames, giving a wrongly started fetch a
        // chance to show.
        _world.StepUntil(() => false, 3);
        Assert.True(_world.Log.Contains("[Localization] spreadsheet import skipped: no https address"));
        Assert.Null(source.SourceData.SpreadsheetVersion);
    }

    [Theory]
    [InlineData("locWin", "German", "locWin_de")]
    [InlineData("locWin", "English", "locWin")]   // translates to itself: the same clip
    [InlineData("LocWin", "German", "LocWin")]    // "loc" is case-sensitive
    [InlineData("locLose", "German", "locLose")]  // no translation
    [InlineData("locMissing", "German", "locMissing")] // translated, but no such clip
    public void Loc_voices_are_replaced_by_the_current_languages_clip(string clip, string language, string played)
    {
        var source = new LanguageSourceData();
        var german = AudioClip.Create("locWin_de", 10, 1, 8000, false);
        var english = AudioClip.Create("locWin", 10, 1, 8000, false);
        source.Assets.Add(german);
        source.Assets.Add(english);
        // Each unchanged row stops at a different step: LocWin has a German term but the wrong
        // case, locLose has only English, and locMissing translates to locMissing_de, which is not
        // among the assets.
        LocalizationFixture.AddTerms(source,
            ("locWin", "English", "locWin"), ("locWin", "German", "locWin_de"), ("LocWin", "German", "locWin_de"),
            ("locMissing", "German", "locMissing_de"), ("locLose", "English", "locLose"));
        LocalizationManager.CurrentLanguage = language;
        var audio = AudioManager.Instance;
        audio.RegisterItem("voice/win", AudioClip.Create(clip, 10, 1, 8000, false));
        audio.PlaySubItem("voice", "win");
        Assert.Equal(played, audio.GetSubItem("voice/win")!.Clip.name);
    }

    [Fact]
    public void A_replaced_voice_stays_in_its_sub_item_and_starts_the_next_lookup()
    {
        var source = new LanguageSourceData();
        source.Assets.Add(AudioClip.Create("locWin_de", 10, 1, 8000, false));
        source.Assets.Add(AudioClip.Create("locWin_es", 10, 1, 8000, false));
        LocalizationFixture.AddTerms(source, ("locWin", "German", "locWin_de"), ("locWin_de", "Spanish", "locWin_es"), ("locWin", "Spanish", "locWin_es"));
        var audio = AudioManager.Instance;
        audio.RegisterItem("voice/win", AudioClip.Create("locWin", 10, 1, 8000, false));
        LocalizationManager.CurrentLanguage = "German";
        audio.PlaySubItem("voice", "win");
        LocalizationManager.CurrentLanguage = "Spanish";
        // The item is not registered again, so this play starts from whatever clip the German play
        // left in the sub item.
        audio.PlaySubItem("voice", "win");
        Assert.Equal("locWin_es", audio.GetSubItem("voice/win")!.Clip.name);
    }

    [Fact]
    public void Scripts_reach_the_manager_but_not_the_switch_routine_or_the_helpers()
    {
        var lua = XLuaManager.Instance.GetLuaEnv()!;
        // The loader stays in a local because Remove needs the same function that was added. The
        // pcall keeps the error from the unreachable helper from ending the script, and its status
        // becomes the fifth result.
        var r = lua.DoString("""
            local M = CS.SDK.TavroLocalizationManager
            local before = M.LogTag
            M.LogTag = "[L]"
            local seen = nil
            local loader = function(path, kind) seen = path; return nil end
            M.onLoadBundleEvent:Add(loader)
            M.Instance:LoadFromBundle("icons/x", typeof(CS.Engine.Sprite))
            M.onLoadBundleEvent:Remove(loader)
            M.Instance:ChangeLanguage("")
            return before, M.LogTag, seen, M.Instance.DoChangeLanguage == nil, pcall(function() return CS.SDK.Utils.GetMD5_32("x") end)
            """);
        Assert.Equal("[Localize]", r[0]);
        Assert.Equal("[L]", r[1]);
        Assert.Equal("icons/x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(false, r[4]);
        // An empty language name is reported with the same message as null. The tag is left out of
        // the match because the script has changed it.
        Assert.True(_world.Log.Contains("ChangeLanguage language is null"));
    }
}

/*
 * Tests how the localization manager runs a language switch: name resolution, immediate
 * relocalization, the download, and the result passed to Lua. Downloads replaces the real
 * downloader and holds each switch open until its gate is opened, so a test decides when and in
 * which order downloads end. The constructor loads texts for three languages, creates one label
 * and installs a Lua stub that records the outcomes, which Results reads back. Tests that need a
 * download assign LanguageDownload before calling ChangeLanguage, then step the world until the
 * expected number of results is there.
 */
using System.Collections;
using AssetBundles;
using Engine;
using SDK;
using TestSupport;

namespace Host.Tests.Localization;

public sealed class TavroLocalizationManagerTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly TavroLocalizationManager _manager;
    private readonly Text _label;

    public TavroLocalizationManagerTests()
    {
        HostState.Reset();
        _world = new TestWorld("tlm");
        // The texts for all three languages are present from the start, so the label can change
        // before any download has finished.
        LocalizationFixture.AddTerms(new LanguageSourceData(),
            ("Lobby/Play", "English", "Play"), ("Lobby/Play", "Spanish (Mexico)", "Jugar"), ("Lobby/Play", "German", "Spielen"));
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(800, 600));
        _label = UIBuilder.CreateText("Label", canvas.transform, Vector2.zero, new Vector2(200, 40), "", 20, Color.white);
        _label.gameObject.AddComponent<Localize>().SetTerm("Lobby/Play");
        _manager = TavroLocalizationManager.Instance;
        // The manager reports through this Lua global. The stub stores each outcome as
        // language=ok, in the order of arrival.
        XLuaManager.Instance.GetLuaEnv()!.DoString("""
            results = {}
            local inst = {}
            function inst:ChangeLanguageDone(language, ok) results[#results + 1] = language .. "=" .. tostring(ok) end
            LocalizationManager = { GetInstance = function() return inst end }
            """);
    }

    public void Dispose()
    {
        // The delegate is static and would otherwise carry over into the next test.
        TavroLocalizationManager.LanguageDownload = null;
        _world.Dispose();
    }

    /// <summary>
    /// Empty entries are removed, so no outcome yet gives an empty array and not one blank item.
    /// </summary>
    private static string[] Results() =>
        ((string?)XLuaManager.Instance.GetLuaEnv()!.DoString("return table.concat(results, ',')")[0] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);

    // A download that waits for its gate, then reports the given error.
    private sealed class Downloads
    {
        /// <summary>
        /// Keyed by the resolved language name, so a switch to German (Austria) waits for the gate
        /// German.
        /// </summary>
        public readonly Dictionary<string, (bool Open, string? Error)> Gates = new();
        public readonly List<string> Started = new();

        /// <summary>
        /// The stillNewest check is not consulted, so the manager itself has to notice that a newer
        /// switch has overtaken this one.
        /// </summary>
        public IEnumerator Run(string language, Func<string, bool> stillNewest, Action<string?> report)
        {
            // An iterator body starts only when it is first advanced, so an entry here means that
            // the download was really run.
            Started.Add(language);
            while (!(Gates.TryGetValue(language, out var g) && g.Open)) yield return null;
            report(Gates[language].Error);
        }

        public void Open(string language, string? error = null) => Gates[language] = (true, error);
    }

    /// <summary>
    /// The empty name is reported as it is, which leaves just =false. Both results must arrive
    /// within the call, as nothing is stepped.
    /// </summary>
    [Theory]
    [InlineData("", "=false")]
    [InlineData("Klingon", "Klingon=false")]
    public void Empty_or_unknown_languages_fail_at_once_and_change_nothing(string language, string expected)
    {
        var d = new Downloads();
        TavroLocalizationManager.LanguageDownload = d.Run;
        _manager.ChangeLanguage(language);
        Assert.Equal(new[] { expected }, Results());
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.Empty(d.Started);
    }

    [Fact]
    public void A_switch_downloads_relocalizes_and_reports_and_English_needs_no_download()
    {
        var d = new Downloads();
        TavroLocalizationManager.LanguageDownload = d.Run;
        // The region is dropped because the source has only German. Label, bundle manager and
        // launch language all change while the gate is still closed.
        _manager.ChangeLanguage("German (Austria)");
        Assert.Equal("Spielen", _label.text);
        Assert.Equal("German", PellaroBundleManager.Instance.currentLanguage);
        Assert.Equal("German", LaunchLanguage.Current);
        d.Open("German");
        Assert.True(_world.StepUntil(() => Results().Length == 1, 20));
        Assert.Equal("German=true", Results()[0]);
        Assert.True(_world.Log.Contains("[Localize] DoChangeLanguage success."));

        // English completes inside the call and clears the bundle manager's language, and the
        // single entry in Started shows that no download ran for it.
        _manager.ChangeLanguage("English");
        Assert.Equal(new[] { "German=true", "English=true" }, Results());
        Assert.Null(PellaroBundleManager.Instance.currentLanguage);
        Assert.Equal("Play", _label.text);
        Assert.Single(d.Started);
    }

    [Fact]
    public void A_failed_download_reports_false_keeps_the_new_language_and_logs_no_success()
    {
        var d = new Downloads();
        TavroLocalizationManager.LanguageDownload = d.Run;
        _manager.ChangeLanguage("German");
        // The gate's text becomes the downloader's error. The outcome is false, but the language
        // is not rolled back, and the log line joins the language and that text.
        d.Open("German", "[Localize] DoChangeLanguage german_crc.list Error 404");
        Assert.True(_world.StepUntil(() => Results().Length == 1, 20));
        Assert.Equal("German=false", Results()[0]);
        Assert.Equal("German", LocalizationManager.CurrentLanguage);
        Assert.Equal("[Localize] DoChangeLanguage german_crc.list Error 404", _manager.error);
        Assert.False(_world.Log.Contains("[Localize] DoChangeLanguage success."));
        Assert.True(_world.Log.Contains("DoChangeLanguage German [Localize] DoChangeLanguage german_crc.list Error 404"));
    }

    [Fact]
    public void A_duplicate_switch_gives_one_result_and_an_overlapped_older_one_fails_without_clearing_the_newer()
    {
        var d = new Downloads();
        TavroLocalizationManager.LanguageDownload = d.Run;
        _manager.ChangeLanguage("German");
        // Repeating the running switch only logs a message. It adds no outcome and starts no
        // second download, as the final check of Started confirms.
        _manager.ChangeLanguage("German");
        Assert.True(_world.Log.Contains("DoChangeLanguage is already running. language=German"));
        _manager.ChangeLanguage("Spanish");
        // The German download ends without an error but still reports false, because Spanish is
        // newer by then. It must leave lastLanguage alone, since that belongs to the Spanish
        // switch until it ends.
        d.Open("German");
        Assert.True(_world.StepUntil(() => Results().Length == 1, 20));
        Assert.Equal("German=false", Results()[0]);
        Assert.Equal("Spanish (Mexico)", _manager.lastLanguage);
        d.Open("Spanish (Mexico)");
        Assert.True(_world.StepUntil(() => Results().Length == 2, 20));
        Assert.Equal("Spanish (Mexico)=true", Results()[1]);
        Assert.Null(_manager.lastLanguage);
        Assert.Equal(new[] { "German", "Spanish (Mexico)" }, d.Started);
    }

    [Fact]
    public void Without_a_downloader_a_switch_fails_with_a_logged_error()
    {
        // LanguageDownload is left unset here, so the switch has nothing to run and ends as a
        // failure.
        _manager.ChangeLanguage("German");
        Assert.True(_world.StepUntil(() => Results().Length == 1, 20));
        Assert.Equal("German=false", Results()[0]);
    }

    [Fact]
    public void Bundle_requests_go_to_the_last_loader_and_are_logged()
    {
        // The manager registers itself as a resource manager while it is enabled, and disabling it
        // at the end takes it out again.
        Assert.Contains(_manager, LocalizationManager.ResourceManagers);
        Assert.Null(_manager.LoadFromBundle("icons/play_de", typeof(Sprite)));
        Assert.True(_world.Log.Contains("[Localize] [TavroLocalizationManager] Custom Load path = icons/play_de, assetType = Sprite"));
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.zero);
        Func<string, Type, EngineObject?> none = (_, _) => null, some = (_, _) => sprite;
        // A multicast delegate returns its last subscriber's value, so none hides the sprite from
        // some until it is removed.
        TavroLocalizationManager.onLoadBundleEvent += some;
        TavroLocalizationManager.onLoadBundleEvent += none;
        try
        {
            Assert.Null(_manager.LoadFromBundle("p", typeof(Sprite)));
            TavroLocalizationManager.onLoadBundleEvent -= none;
            Assert.Same(sprite, _manager.LoadFromBundle("p", typeof(Sprite)));
        }
        finally
        {
            // The event is static, so both handlers are taken off even when an assertion fails.
            // Removing one that is already gone does nothing.
            TavroLocalizationManager.onLoadBundleEvent -= some;
            TavroLocalizationManager.onLoadBundleEvent -= none;
        }
        _manager.enabled = false;
        Assert.DoesNotContain(_manager, LocalizationManager.ResourceManagers);
    }
}

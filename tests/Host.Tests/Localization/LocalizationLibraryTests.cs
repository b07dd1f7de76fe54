/*
 * Tests the static localization library itself: language lookup, translation with parameters,
 * translated objects, label callbacks, sources added late and version comparison. The constructor
 * adds one source with English and Spanish (Mexico) texts and a disabled French, and the tests
 * build on it through MakeLabel or direct calls to LocalizationManager. FixedParams and Loader
 * stand at the library's two extension points, supplying parameter values and loaded assets.
 */
using Engine;
using TestSupport;

namespace Host.Tests.Localization;

public sealed class LocalizationLibraryTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly Canvas _canvas;
    private readonly LanguageSourceData _source = new();

    public LocalizationLibraryTests()
    {
        HostState.Reset();
        _world = new TestWorld("loc");
        _canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(800, 600));
        // French is known to the source but disabled, which lets the tests tell a disabled
        // language from one that was never added.
        _source.AddLanguage("French");
        _source.DisabledLanguages.Add("French");
        // Spanish exists only under its regional name, so a request for plain Spanish has to be
        // resolved to Spanish (Mexico).
        LocalizationFixture.AddTerms(_source,
            ("Lobby/Play", "English", "Play"), ("Lobby/Play", "Spanish (Mexico)", "Jugar"),
            ("Lobby/Coins", "English", "You have {[COINS]} coins"), ("Lobby/Coins", "Spanish (Mexico)", "Tienes {[COINS]} monedas"));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The text starts empty, so whatever the label shows later was put there by localization.
    /// </summary>
    private Localize MakeLabel(string term)
    {
        var text = UIBuilder.CreateText("Label", _canvas.transform, Vector2.zero, new Vector2(200, 40), "", 20, Color.white);
        var loc = text.gameObject.AddComponent<Localize>();
        loc.SetTerm(term);
        return loc;
    }

    /// <summary>
    /// Case is ignored and a region may be missing on either side: Spanish finds Spanish (Mexico),
    /// and English (Canada) falls back to English. French is disabled, German was never added, and
    /// an empty name matches nothing.
    /// </summary>
    [Theory]
    [InlineData("English", true)]
    [InlineData("english", true)]
    [InlineData("Spanish (Mexico)", true)]
    [InlineData("Spanish", true)]
    [InlineData("English (Canada)", true)]
    [InlineData("French", false)]
    [InlineData("German", false)]
    [InlineData("", false)]
    public void Languages_are_found_with_their_region_dropped_and_disabled_ones_skipped(string language, bool expected)
        => Assert.Equal(expected, LocalizationManager.HasLanguage(language));

    [Fact]
    public void Setting_the_language_resolves_its_name_and_relocalizes_every_label()
    {
        var label = MakeLabel("Lobby/Play");
        Assert.Equal("Play", label.GetComponent<Text>()!.text);
        // The setter stores the resolved name, not the one given, and refreshes the label without
        // a further call from the test.
        LocalizationManager.CurrentLanguage = "Spanish";
        Assert.Equal("Spanish (Mexico)", LocalizationManager.CurrentLanguage);
        Assert.Equal("Jugar", label.GetComponent<Text>()!.text);
        Assert.Null(LocalizationManager.GetTranslation("Lobby/Missing"));
    }

    [Fact]
    public void Global_parameters_fill_translations_and_unknown_ones_stay()
    {
        var p = new FixedParams("COINS", "1,000");
        // With no provider registered, the placeholder stays in the text as written.
        Assert.Equal("You have {[COINS]} coins", LocalizationManager.GetTranslation("Lobby/Coins"));
        LocalizationManager.ParamsProviders.Add(p);
        Assert.Equal("You have 1,000 coins", LocalizationManager.GetTranslation("Lobby/Coins"));
        // An explicit language is resolved like the current one and gets its parameters too, while
        // the current language remains English.
        Assert.Equal("Tienes 1,000 monedas", LocalizationManager.GetTranslation("Lobby/Coins", "Spanish"));
    }

    [Fact]
    public void Translated_objects_come_from_the_source_first_then_the_last_resource_manager_that_answers()
    {
        var held = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.zero);
        held.name = "play_en";
        _source.Assets.Add(held);
        _source.SetTranslation("Lobby/PlayIcon", "English", "play_en");
        _source.SetTranslation("Lobby/PlayIcon", "Spanish (Mexico)", "play_es");
        // The English text play_en names a sprite in the source's Assets, so no resource manager
        // is needed.
        Assert.Same(held, LocalizationManager.GetTranslatedObject<Sprite>("Lobby/PlayIcon"));

        LocalizationManager.CurrentLanguage = "Spanish";
        // The Spanish text is play_es, which the source does not hold, and no manager is
        // registered yet.
        Assert.Null(LocalizationManager.GetTranslatedObject<Sprite>("Lobby/PlayIcon"));
        var loaded = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.zero);
        var first = new Loader(_ => null);
        var second = new Loader(path => path == "play_es" ? loaded : null);
        // The manager added last is asked first. It returns null, so the search goes on to the one
        // added before it, which has the sprite.
        LocalizationManager.ResourceManagers.Add(second);
        LocalizationManager.ResourceManagers.Add(first);
        Assert.Same(loaded, LocalizationManager.GetTranslatedObject<Sprite>("Lobby/PlayIcon"));
        Assert.Equal(new[] { "play_es" }, first.Asked);
        // The loader still returns a sprite for this path, but it is not an AudioClip, so the
        // result is null.
        Assert.Null(LocalizationManager.GetTranslatedObject<AudioClip>("Lobby/PlayIcon"));
    }

    [Fact]
    public void On_modify_callbacks_may_change_the_translation_and_the_finished_event_reports_it()
    {
        var label = MakeLabel("Lobby/Play");
        var finished = new List<(bool, string?)>();
        // Subscribed after MakeLabel has set the term, so the first localization is not in the
        // list.
        label.LocalizeFinished += (ok, _, main, _) => finished.Add((ok, main));
        // Callbacks change the text through the static MainTranslation. This one would throw on
        // null, so it relies on not being run for a term without a translation.
        label.LocalizeCallBack.AddListener(() => Localize.MainTranslation = Localize.MainTranslation!.ToUpperInvariant());
        label.OnLocalize(true);
        Assert.Equal("PLAY", label.GetComponent<Text>()!.text);
        // A missing term finishes with false and null, and the label keeps the text it last
        // showed.
        label.SetTerm("Lobby/Missing");
        Assert.Equal(new[] { (true, (string?)"PLAY"), (false, (string?)null) }, finished);
        Assert.Equal("PLAY", label.GetComponent<Text>()!.text);
        Assert.Null(Localize.MainTranslation);
    }

    [Fact]
    public void A_source_added_later_relocalizes_only_its_users()
    {
        var play = MakeLabel("Lobby/Play");
        // No source has this term yet, so the label can get its text only after the help source is
        // added.
        var rules = MakeLabel("Help/Rules");
        int playRuns = 0;
        // Counted from here on, so the localization done by MakeLabel does not matter. Neither
        // adding the source nor refreshing its users may run this label again.
        play.LocalizeFinished += (_, _, _, _) => playRuns++;
        var help = new LanguageSourceData();
        help.SetTranslation("Help/Rules", "English", "Rules");
        LocalizationManager.AddSource(help);
        LocalizationManager.LocalizeAllUsersOf(help);
        Assert.Equal("Rules", rules.GetComponent<Text>()!.text);
        Assert.Equal(0, playRuns);
    }

    /// <summary>
    /// Parts are compared as numbers, so 1.10 is above 1.9. A missing part counts as zero, which
    /// makes 2 and 2.0 equal, and the non-numeric x is not newer than 3.2.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1.1", true)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("2", "2.0", false)]
    [InlineData("0", "20261226", true)]
    [InlineData("3.2", "x", false)]
    public void Newer_versions_compare_numerically(string current, string newer, bool expected)
        => Assert.Equal(expected, LocalizationManager.IsNewerVersion(current, newer));

    /// <summary>
    /// Answers for one name and returns null for others; setting a value is ignored.
    /// </summary>
    private sealed class FixedParams(string name, string value) : ILocalizationParamsProvider
    {
        public string? GetParameterValue(string paramName) => paramName == name ? value : null;
        public void SetParameterValue(string paramName, string paramValue) { }
    }

    /// <summary>
    /// Records each path before loading, so requests that find nothing are listed too. The asset
    /// type is not checked here, which leaves that to the library.
    /// </summary>
    private sealed class Loader(Func<string, EngineObject?> load) : ILocalizationBundleLoader
    {
        public List<string> Asked { get; } = new();
        public EngineObject? LoadFromBundle(string path, Type assetType) { Asked.Add(path); return load(path); }
    }
}

/*
 * Checks the components that act on a translation: button state sprites, a button's target
 * graphic, a callback that filters text, and global parameters; the last test covers the digest
 * and time helpers in Utils. The constructor resets the host state, creates a world and canvas,
 * and adds one source whose English texts serve as sprite names, a child path or plain text. The
 * button tests start from MakeTemplate and the others build only what they need.
 */
using Engine;
using SDK;
using TestSupport;

namespace Host.Tests.Localization;

public sealed class LocalizationCallbackTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly Canvas _canvas;
    private readonly LanguageSourceData _source = new();
    private readonly Sprite _pressedEs = MakeSprite("pressed_es");
    private readonly Sprite _old = MakeSprite("old");

    public LocalizationCallbackTests()
    {
        HostState.Reset();
        _world = new TestWorld("loccb");
        _canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(800, 600));
        // Only this sprite is held by the source, so pressed_es resolves by name while
        // no_such_sprite finds nothing.
        _source.Assets.Add(_pressedEs);
        LocalizationFixture.AddTerms(_source,
            ("Btn/Pressed", "English", "pressed_es"), ("Btn/Missing", "English", "no_such_sprite"),
            ("Btn/Target", "English", "Buttons/Play"), ("Btn/Plain", "English", "Spin"));
    }

    public void Dispose() => _world.Dispose();

    private static Sprite MakeSprite(string name)
    {
        var s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.zero);
        s.name = name;
        return s;
    }

    // A button template as the editor would wire it: a localize component, a label child and two graphic children.
    private Button MakeTemplate()
    {
        var button = UIBuilder.CreateButton("Template", _canvas.transform, Vector2.zero, new Vector2(120, 40), Color.white, "", 18, Color.black);
        foreach (var name in new[] { "Play", "Spin" })
            UIBuilder.CreateImage(name, button.transform, Vector2.zero, new Vector2(10, 10), Color.white);
        // With the same sprite in all four slots, a test can tell afterwards whether a slot was
        // replaced, kept or cleared.
        button.spriteState = new SpriteState { highlightedSprite = _old, pressedSprite = _old, selectedSprite = _old, disabledSprite = _old };
        return button;
    }

    [Fact]
    public void Button_states_take_translated_sprites_keep_missing_ones_and_clear_empty_terms()
    {
        // Two terms are set and two left unset. The unset ones clear their slots, the pressed term
        // finds its sprite, and the select term translates to a name without a sprite, so the old
        // one stays.
        var button = MakeTemplate();
        var states = button.gameObject.AddComponent<LocalizationCallbackButtonState>();
        states.PressedSprite = "Btn/Pressed";
        states.SelectSprite = "Btn/Missing";
        states.OnModifyLocalization(null);
        var s = button.spriteState;
        Assert.Null(s.highlightedSprite);
        Assert.Same(_pressedEs, s.pressedSprite);
        Assert.Same(_old, s.selectedSprite);
        Assert.Null(s.disabledSprite);
    }

    /// <summary>
    /// Buttons/Play selects the child Play, Spin has no separator and is used whole, and the
    /// unknown term has no translation, so the graphic stays as it was.
    /// </summary>
    [Theory]
    [InlineData("Btn/Target", true, "Play")]
    [InlineData("Btn/Plain", true, "Spin")]
    [InlineData("Btn/Unknown", false, null)]
    public void Target_graphic_is_the_child_the_translation_names(string term, bool changes, string? child)
    {
        var button = MakeTemplate();
        var before = button.targetGraphic;
        // The button is inactive while the components are added, so TargetButton is already set
        // when they become active.
        button.gameObject.SetActive(false);
        var loc = button.gameObject.AddComponent<Localize>();
        var target = button.gameObject.AddComponent<LocalizationCallbackTargetGraphic>();
        target.TargetButton = button;
        button.gameObject.SetActive(true);
        loc.SetTerm(term);
        if (changes) Assert.Equal(child, button.targetGraphic!.name);
        else Assert.Same(before, button.targetGraphic);

        button.targetGraphic = before;
        // Once the component is destroyed, a term that would otherwise select Play must leave the
        // graphic alone.
        EngineObject.DestroyImmediate(target);
        loc.SetTerm("Btn/Target");
        Assert.Same(before, button.targetGraphic);
    }

    [Fact]
    public void Target_graphic_name_is_the_part_after_the_last_separator()
    {
        // A trailing separator gives an empty name, not null.
        var c = MakeTemplate().gameObject.AddComponent<LocalizationCallbackTargetGraphic>();
        Assert.Equal("Play", c.GetObjName("Lobby/Buttons/Play"));
        Assert.Equal("Play", c.GetObjName("Play"));
        Assert.Equal("", c.GetObjName("Lobby/"));
    }

    [Fact]
    public void Localize_callback_filters_the_main_translation_through_the_last_subscriber()
    {
        var label = UIBuilder.CreateText("Label", _canvas.transform, Vector2.zero, new Vector2(100, 30), "", 18, Color.white);
        var loc = label.gameObject.AddComponent<Localize>();
        var cb = label.gameObject.AddComponent<LocalizeCallback>();
        // With no GetTranslation subscriber yet, the text passes through unchanged as Spin.
        loc.LocalizeCallBack.AddListener(cb.OnModifyLocalization);
        loc.SetTerm("Btn/Plain");
        Assert.Equal("Spin", label.text);
        var seen = new List<string>();
        // Both subscribers receive the original Spin, not each other's result, and the last return
        // value wins. That gives Spin! and drops first.
        cb.GetTranslation += t => { seen.Add(t); return "first"; };
        cb.GetTranslation += t => { seen.Add(t); return t + "!"; };
        loc.OnLocalize(true);
        Assert.Equal("Spin!", label.text);
        Assert.Equal(new[] { "Spin", "Spin" }, seen);

        EngineObject.DestroyImmediate(cb);
        loc.LocalizeCallBack.RemoveAllListeners();
        loc.OnLocalize(true);
        Assert.Equal("Spin", label.text);
    }

    [Fact]
    public void Global_parameters_set_in_place_append_new_names_and_feed_translations()
    {
        _source.SetTranslation("Lobby/Hello", "English", "Hi {[NAME]}");
        var p = _canvas.gameObject.AddComponent<LocalizeGlobalParameters>();
        Assert.Null(p.GetParameterValue("NAME"));
        p.SetParameterValue("NAME", "Ann");
        p.SetParameterValue("LEVEL", "3");
        // Setting NAME again changes its entry in place, so it stays ahead of LEVEL and no
        // duplicate appears.
        p.SetParameterValue("NAME", "Bo");
        Assert.Equal(new[] { ("NAME", "Bo"), ("LEVEL", "3") }, p._Params.Select(v => (v.Name, v.Value)));
        // Names are case-sensitive.
        Assert.Null(p.GetParameterValue("name"));
        Assert.Equal("Hi Bo", LocalizationManager.GetTranslation("Lobby/Hello"));
        // A disabled component no longer supplies values, so the placeholder remains in the text.
        p.enabled = false;
        Assert.Equal("Hi {[NAME]}", LocalizationManager.GetTranslation("Lobby/Hello"));
        // A null list is tolerated and reads as an unknown name.
        p._Params = null!;
        Assert.Null(p.GetParameterValue("NAME"));
    }

    [Fact]
    public void Digests_and_seconds_match_their_definitions()
    {
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Utils.GetMD5_32("hello"));
        // The short digest is the middle 16 digits of the long one in upper case, here
        // BC4B2A76B9719D91.
        Assert.Equal(Utils.GetMD5_32("hello").Substring(8, 16).ToUpperInvariant(), Utils.GetMD5_16("hello"));
        Assert.Equal(1L, Utils.TotalSeconds(new DateTime(1970, 1, 1, 0, 0, 1)));
        // Fractions are dropped, so 999 milliseconds after the 1970 epoch still counts as 0, and
        // times before it are negative.
        Assert.Equal(0L, Utils.TotalSeconds(new DateTime(1970, 1, 1, 0, 0, 0, 999)));
        Assert.Equal(-1L, Utils.TotalSeconds(new DateTime(1969, 12, 31, 23, 59, 59)));
    }
}

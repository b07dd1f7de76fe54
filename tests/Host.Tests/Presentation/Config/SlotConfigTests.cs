/*
 * Checks slot configuration objects that are made in memory: key lookups, default values, derived
 * reel timing, the fills that read a board's child objects, and access from Lua. Each test gets a
 * new instance, whose constructor resets the host state and opens a TestWorld; some tests read
 * that world's log. Theme() and Global() supply fresh sample data, while BoardTemplate() builds
 * the object tree that the reel and line fills walk. The fills depend on child names and child
 * order, and several tests fix what a list still holds after a fill has thrown, so the point at
 * which a list is cleared is part of the checked behaviour.
 */
using Engine;
using Engine.Scripting;
using RiruRovoDirora;
using TestSupport;

namespace Host.Tests.Presentation.Config;

public sealed class SlotConfigTests : IDisposable
{
    private readonly TestWorld _world;

    public SlotConfigTests()
    {
        HostState.Reset();
        _world = new TestWorld("slotconfig");
    }

    public void Dispose() => _world.Dispose();

    private static EffectConfig Fx(string path) => new() { prefabPath = path };

    private static SlotTheme Theme()
    {
        var t = ScriptableObject.CreateInstance<SlotTheme>();
        t.popupsui!["bigwin"] = new PopupUIConfig { path = "UI/BigWin.prefab" };
        // This popup has no path, and the next one repeats the path of bigwin. Together they show
        // whether the path list drops nulls or duplicates.
        t.popupsui["nopath"] = new PopupUIConfig();
        t.popupsui["again"] = new PopupUIConfig { path = "UI/BigWin.prefab" };
        t.boards!["main"] = "Boards/Main.prefab";
        t.boards["free"] = "Boards/Free.prefab";
        t.attachReleation!["main"] = new List<string> { "top" };
        t.themeEffects!["win"] = new List<EffectConfig> { Fx("Fx/Win.prefab") };
        // An empty list under a key that exists: the key must still be listed by GetEffectKeys().
        t.themeEffects["lose"] = new List<EffectConfig>();
        t.themePrefabs!["coin"] = new List<PrefabConfig> { new() };
        return t;
    }

    private static SlotGlobal Global()
    {
        var g = ScriptableObject.CreateInstance<SlotGlobal>();
        g.themes_info![7] = new ThemeBasicConfig { path = "Pharaoh", resourceID = 70, portrait = true };
        // Portrait stays unset here, so a stored false (theme 3) and a missing theme (8) can both
        // be checked and give the same answer.
        g.themes_info[3] = new ThemeBasicConfig { path = "Ocean", resourceID = 30 };
        // The order 7, 3 is deliberately not ascending, so a getter that sorted the list would be
        // noticed.
        g.priorityThemes!.AddRange(new[] { 7, 3 });
        g.priorityDisplayEnabled = true;
        g.globalEffects!["confetti"] = new List<EffectConfig> { Fx("Fx/Confetti.prefab") };
        g.popupsui!["rate"] = new PopupUIConfig { path = "UI/Rate.prefab" };
        return g;
    }

    /// <summary>
    /// Each string selects one case of the switch in the lookup test and runs as a test of its own.
    /// A name added here without a matching case ends in the default branch and throws.
    /// </summary>
    public static TheoryData<string> Lookups => new()
    {
        "board effect", "board effect keys", "board extend", "theme popup", "theme boards", "theme board path",
        "theme attachments", "theme effect", "theme prefab", "theme popup paths", "theme extend", "global popup",
        "global theme name", "global portrait", "global resource id", "global effect", "global priority", "global popup paths",
        "ui effect", "wild",
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Every_lookup_answers_from_its_dictionary_and_absent_for_a_missing_key(string lookup)
    {
        var go = new GameObject("board");
        var board = go.AddComponent<SlotBoard>();
        board.boardEffects!["spin"] = new List<EffectConfig> { Fx("Fx/Spin.prefab") };
        board.boardEffects["stop"] = new List<EffectConfig>();
        var theme = Theme();
        var global = Global();
        var ui = ScriptableObject.CreateInstance<UIEffectConfig>();
        ui.globalEffects!["glow"] = Fx("Fx/Glow.prefab");

        switch (lookup)
        {
            case "board effect":
                // Assert.Same compares references, so the lookup must hand out the stored list
                // itself and not an equal copy. The other Same checks in this switch hold their
                // getters to the same rule.
                Assert.Same(board.boardEffects["spin"], board.GetEffect("spin"));
                Assert.Null(board.GetEffect("nope"));
                break;
            case "board effect keys":
                var keys = board.GetEffectKeys();
                Assert.Equal(new[] { "spin", "stop" }, keys);
                // The key list is a new one on each call: adding x to it leaves the board with its
                // two keys.
                keys.Add("x");
                Assert.Equal(2, board.GetEffectKeys().Count);
                break;
            case "board extend":
                // Extends is still null at this point, and the lookup answers with an empty
                // string. A key missing from a filled dictionary gives the same, unlike the effect
                // and popup lookups, which return null.
                Assert.Equal("", board.GetExtendByKey("a"));
                board.Extends = new Dictionary<string, string> { ["a"] = "1" };
                Assert.Equal("1", board.GetExtendByKey("a"));
                Assert.Equal("", board.GetExtendByKey("b"));
                break;
            case "theme popup":
                Assert.Same(theme.popupsui!["bigwin"], theme.GetPopupUIPath("bigwin"));
                Assert.Null(theme.GetPopupUIPath("missing"));
                break;
            case "theme boards":
                Assert.Equal(new[] { "main", "free" }, theme.GetBoards());
                break;
            case "theme board path":
                Assert.Equal("Boards/Free.prefab", theme.GetBoardPath("free"));
                Assert.Null(theme.GetBoardPath("respin"));
                break;
            case "theme attachments":
                Assert.Same(theme.attachReleation!["main"], theme.GetAttachmentBoards("main"));
                // The board free exists but has no attachment entry, which gives null and not an
                // empty list, so callers have to check before they loop.
                Assert.Null(theme.GetAttachmentBoards("free"));
                break;
            case "theme effect":
                Assert.Same(theme.themeEffects!["win"], theme.GetEffect("win"));
                Assert.Null(theme.GetEffect("nope"));
                Assert.Equal(new[] { "win", "lose" }, theme.GetEffectKeys());
                break;
            case "theme prefab":
                Assert.Same(theme.themePrefabs!["coin"], theme.GetPrefab("coin"));
                Assert.Null(theme.GetPrefab("gem"));
                Assert.Equal(new[] { "coin" }, theme.GetPrefabKeys());
                break;
            case "theme popup paths":
                // Stored order, duplicates and absent paths kept.
                Assert.Equal(new[] { "UI/BigWin.prefab", null, "UI/BigWin.prefab" }, theme.GetPopupPathLists());
                break;
            case "theme extend":
                Assert.Equal("", theme.GetExtendByKey("a"));
                theme.Extends = new Dictionary<string, string> { ["a"] = "x" };
                Assert.Equal("x", theme.GetExtendByKey("a"));
                break;
            case "global popup":
                Assert.Same(global.popupsui!["rate"], global.GetPopupUIPath("rate"));
                Assert.Null(global.GetPopupUIPath("none"));
                break;
            case "global theme name":
                Assert.Equal("Pharaoh", global.GetThemeName(7));
                Assert.Null(global.GetThemeName(8));
                break;
            case "global portrait":
                Assert.True(global.GetThemePortrait(7));
                Assert.False(global.GetThemePortrait(3));
                Assert.False(global.GetThemePortrait(8));
                break;
            case "global resource id":
                Assert.Equal(30, global.GetThemeResourceID(3));
                Assert.Equal(-1, global.GetThemeResourceID(8));
                break;
            case "global effect":
                Assert.Same(global.globalEffects!["confetti"], global.GetEffect("confetti"));
                Assert.Null(global.GetEffect("none"));
                Assert.Equal(new[] { "confetti" }, global.GetEffectKeys());
                break;
            case "global priority":
                // Here the getter returns the live list, so the 9 added through the first call
                // shows up in the second. Callers that change the result change the asset.
                global.GetPriorityThemes()!.Add(9);
                Assert.Equal(new[] { 7, 3, 9 }, global.GetPriorityThemes());
                Assert.True(global.IsPriorityDisplayEnabled());
                break;
            case "global popup paths":
                Assert.Equal(new[] { "UI/Rate.prefab" }, global.GetPopupPathLists());
                break;
            case "ui effect":
                Assert.Same(ui.globalEffects["glow"], ui.GetEffect("glow"));
                // Checked before the failing lookup below, because that one logs an error and the
                // log keeps it.
                Assert.DoesNotContain(_world.Log.Entries, e => e.Type == LogType.Error);
                Assert.Null(ui.GetEffect("shine"));
                // A miss returns null and also logs an error with the requested name and the
                // number of stored effects, here 1. The text is compared exactly, spaces included.
                Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Error && e.Condition == "GetUIEffect Failed. name=shine Total Count:1");
                Assert.Equal(new[] { "glow" }, ui.GetEffectKeys());
                break;
            case "wild":
                // Goes through the whole enumeration, so a newly added symbol type is covered
                // without editing the test and must not count as wild.
                foreach (SymbolType t in Enum.GetValues<SymbolType>())
                    Assert.Equal(t == SymbolType.Wild, new Symbol { type = t }.IsWild());
                break;
            default: throw new ArgumentException(lookup);
        }
    }

    [Fact]
    public void A_dictionary_the_asset_left_absent_fails_its_lookup_with_a_null_reference()
    {
        var theme = ScriptableObject.CreateInstance<SlotTheme>();
        // A new instance comes with usable dictionaries, as Theme() relies on, so the absent state
        // has to be set by hand.
        theme.boards = null;
        theme.popupsui = null;
        Assert.Throws<NullReferenceException>(() => theme.GetBoards());
        Assert.Throws<NullReferenceException>(() => theme.GetBoardPath("main"));
        Assert.Throws<NullReferenceException>(() => theme.GetPopupPathLists());
        var board = new GameObject("b").AddComponent<SlotBoard>();
        board.boardEffects = null;
        Assert.Throws<NullReferenceException>(() => board.GetEffect("x"));
        // No template is assigned to this object, and Recalculate() reads its inputs from there.
        Assert.Throws<NullReferenceException>(() => new RotateParemeter().Recalculate());
    }

    [Fact]
    public void Recalculate_on_the_defaults_stores_every_derived_value_in_single_precision_a_negative_duration_included()
    {
        var p = new RotateParemeter { template = new RotateTemplateParemeter() };
        p.Recalculate();
        // These comparisons have no tolerance, so they also fix the rounding of float arithmetic.
        // Reordering the operations in Recalculate() can change a last digit and fail the test
        // even when the formula is mathematically equal.
        Assert.Equal(0.14705883f, p.template.DampHeightCell);
        // The cell fraction times the cell height: 0.14705883 * 100 = 14.705883. Further results
        // build on this height, for example 14.705883 over six frames of 1/60 s (0.1 s) gives the
        // falldown speed of 147.05882.
        Assert.Equal(14.705883f, p.DampingHeight);
        Assert.Equal(44.11765f, p.BounceSpeed);
        Assert.Equal(147.05882f, p.FalldownSpeed);
        Assert.Equal(1f / 60f, p.FreezeDuration);
        Assert.Equal(0.23333335f, p.ReelStopInterval);
        Assert.Equal(0f, p.ReelStopIntervalSpeedupDelay);
        Assert.Equal(2f, p.SpinSymbolOffsetAfterStop);
        Assert.Equal(14.705883f, p.FastStopDampingHeight);
        // Thirty frames of 1/60 s make 0.5 s, so the speed is 14.705883 / 0.5, about 29.41.
        Assert.Equal(14.705883f / (30f * (1f / 60f)), p.FastStopBounceSpeed);
        Assert.Equal(0.1f * (1f / 60f), p.FastStopFreezeDuration);
        Assert.Equal(1600f, p.FastStopSpeed);
        Assert.Equal(1600f, p.SpeedMax);
        Assert.Equal(11999.999f, p.Acceleration);
        // Worked out: 0.5 - 0.4375 - 0.1 = -0.0375. The result is stored as it is and not clamped
        // to zero, so code that uses this duration has to cope with a negative value.
        Assert.Equal(0.5f - 7f / 16f - 6f * (1f / 60f), p.MAXReelDuration);
        Assert.InRange(p.MAXReelDuration, -0.0376f, -0.0374f);
        Assert.Equal((100f, 3f, 2f), (p.CellHeight, p.CellCount, p.CellAddCount));
    }

    [Fact]
    public void A_new_board_and_its_records_carry_their_defaults()
    {
        var b = new GameObject("b").AddComponent<SlotBoard>();
        Assert.Equal((BoardCatergory.Main, SymbolType.JackPot, SymbolType.Scatter, SymbolType.Wild),
            (b.boardCatergory, b.FirstProirType, b.SecondProirType, b.ThirdProirType));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), b.maskColor);
        Assert.True(b.UseWinSoundEnd);
        Assert.Null(b.Extends);
        Assert.Null(b.WinSoundLevelList);
        // The normal and fast settings must be separate objects, or recalculating one would change
        // the other.
        Assert.NotSame(b.normal, b.fast);
        // These are the values before any Recalculate(). Running it on a default template replaces
        // them with 1600, about -0.0375 and about 0.2333, so it matters whether a caller has
        // recalculated.
        Assert.Equal((2000f, 0.5f, 0.25f), (b.normal.SpeedMax, b.normal.MAXReelDuration, b.normal.ReelStopInterval));
        var r = new Reel();
        Assert.Equal((2, SymbolGenerateFCType.NoFC), (r.ExtendSymbolCount, r.FCType));
        var p = new PopupUIConfig();
        Assert.Equal((PopUIType.ConfirmUI, PopupLayer.AboveAllBoardLayer, true, 1f, 11), (p.type, p.layer, p.playTextAnimation, p.textAnimationTime, p.kbmLimit));
        var e = new EffectConfig();
        Assert.Equal((EffectType.SpineAnimation, EffectLayer.Board_Layer, true, true), (e.type, e.layer, e.hideSymbolImage, e.activecallback));
        var t = ScriptableObject.CreateInstance<SlotTheme>();
        Assert.Equal((0.1f, 3f, 1f), (t.FreeSpinPopupDelay, t.WinLineToAutoSpinDelayWhenWin, t.WinLineToAutoSpinDelayWhenNoWin));
        Assert.Null(t.Extends);
        // Declaration order differs from the values.
        Assert.Equal(EffectLayer.Board_Top_Layer, Enum.GetValues<EffectLayer>().OrderBy(v => v).Last() - 3);
        Assert.Equal("Board_Top_Layer", typeof(EffectLayer).GetFields().Where(f => f.IsStatic).First().Name);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Enum.GetValues<BoardCatergory>().Select(v => (int)v));
        Assert.Equal(new[] { 1, 2, 3, 4 }, Enum.GetValues<PopupLayer>().Select(v => (int)v));
    }

    // A board template the way the editor lays it out: board/reels, board/upperlayer_reels and lines.
    private static (GameObject Root, SlotBoard Board, Transform Reels, Transform Lines) BoardTemplate(params string[] reelNames)
    {
        var root = new GameObject("Board", typeof(RectTransform));
        var board = root.AddComponent<SlotBoard>();
        var holder = UIBuilder.CreateRect("board", root.transform, Vector2.zero, new Vector2(500, 300));
        var reels = UIBuilder.CreateRect("reels", holder, Vector2.zero, new Vector2(500, 300));
        foreach (var n in reelNames)
        {
            var reel = UIBuilder.CreateRect(n, reels, Vector2.zero, new Vector2(100, 300));
            // Each cell differs in size, from 96 x 100.7 up to 98 x 102.7, so a test can tell
            // which cell the reel took its measurements from.
            for (int k = 0; k < 3; k++) UIBuilder.CreateRect(n + "_cell" + k, reel, Vector2.zero, new Vector2(96 + k, 100.7f + k));
        }
        var lines = UIBuilder.CreateRect("lines", root.transform, Vector2.zero, new Vector2(500, 300));
        return (root, board, reels, lines);
    }

    [Fact]
    public void Reel_fill_reads_row_and_column_from_the_child_names_and_refills_a_reel_named_twice()
    {
        // One digit is a column in row 0, so Reel3 is (0, 3). With two or more, the first is the
        // row and the second the column: Reel12 is (1, 2), and Reel215 is (2, 1) with the 5
        // ignored. Back is skipped because it is not named as a reel.
        var (_, board, reels, _) = BoardTemplate("Reel3", "Reel12", "Back", "Reel1", "Reel01", "Reel215");
        // An old entry that must be gone afterwards, since the fill clears the list before it
        // adds.
        board.Reels.Add(new Reel { row = 9 });
        board.FillReelButton();

        Assert.Equal(new[] { (0, 3), (1, 2), (0, 1), (2, 1) }, board.Reels.Select(r => (r.row, r.column)));
        var first = board.Reels[0];
        Assert.Same(reels.GetChild(0).gameObject, first.back);
        Assert.Equal(reels.GetChild(0).Cast<Transform>().Select(t => t.gameObject), first.Symbols);
        // The last cell's size stays: 102.7 truncated, width 98.
        Assert.Equal((102, 98f), (first.SymbolSizePlusMargin, first.Width));
        // Reel01 is Reel1 again: the entry now points at the later child.
        var one = board.Reels[2];
        Assert.Same(reels.GetChild(4).gameObject, one.back);
        Assert.Equal(reels.GetChild(4).Cast<Transform>().Select(t => t.gameObject), one.Symbols);
    }

    [Fact]
    public void Upper_layer_reels_fill_from_their_own_child_and_lines_take_their_number_from_the_name()
    {
        // Reel0 sits under the ordinary reels and must not turn up in the upper layer list.
        var (root, board, _, lines) = BoardTemplate("Reel0");
        var upper = UIBuilder.CreateRect("upperlayer_reels", root.transform.Find("board")!, Vector2.zero, new Vector2(100, 100));
        UIBuilder.CreateRect("Reel4", upper, Vector2.zero, new Vector2(100, 100));
        foreach (var n in new[] { "line3", "frame", "line12", "line-1" }) UIBuilder.CreateRect(n, lines, Vector2.zero, new Vector2(10, 10));

        board.FillUpperLayerReelButton();
        board.FillLinesButton();

        Assert.Equal(new[] { (0, 4) }, board.UpperLayerReels.Select(r => (r.row, r.column)));
        Assert.Empty(board.UpperLayerReels[0].Symbols);
        // The whole rest of the name is parsed as one number, so line12 gives 12 and line-1 gives
        // -1. The child called frame makes no entry, which is why the second win line belongs to
        // child index 2.
        Assert.Equal(new[] { 3, 12, -1 }, board.WinLines.Select(l => l.lineID));
        Assert.Same(lines.GetChild(2).gameObject, board.WinLines[1].lineObj);
    }

    /// <summary>
    /// Reel has no character left to read, hence the range error. In the other names a character
    /// that is not a digit reaches the parser. Reel-1 fails although line-1 is accepted, because
    /// reel digits are read one character at a time and the minus sign alone is no number.
    /// </summary>
    public static TheoryData<string, Type> BadReels => new()
    {
        { "Reel", typeof(ArgumentOutOfRangeException) },
        { "ReelX", typeof(FormatException) },
        { "Reel1X", typeof(FormatException) },
        { "Reel-1", typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(BadReels))]
    public void A_reel_name_without_its_digits_stops_the_fill_keeping_what_came_before(string name, Type error)
    {
        // The bad name stands between two good ones. Reel2 stays in the list, the bad reel is not
        // added and Reel3 is not reached, so a failed fill leaves a partial list behind.
        var (_, board, _, _) = BoardTemplate("Reel2", name, "Reel3");
        Assert.Throws(error, () => board.FillReelButton());
        Assert.Equal(new[] { 2 }, board.Reels.Select(r => r.column));
    }

    [Fact]
    public void A_bad_line_name_or_a_missing_holder_stops_the_fill_after_the_list_was_cleared()
    {
        var (root, board, _, lines) = BoardTemplate();
        UIBuilder.CreateRect("line1", lines, Vector2.zero, new Vector2(10, 10));
        UIBuilder.CreateRect("lineA", lines, Vector2.zero, new Vector2(10, 10));
        Assert.Throws<FormatException>(() => board.FillLinesButton());
        Assert.Equal(new[] { 1 }, board.WinLines.Select(l => l.lineID));

        // The template has no upperlayer_reels child. The entry added here proves that the list is
        // emptied first and the missing holder is hit only afterwards.
        board.UpperLayerReels.Add(new Reel());
        Assert.Throws<NullReferenceException>(() => board.FillUpperLayerReelButton());
        Assert.Empty(board.UpperLayerReels);
        // DestroyImmediate removes the holder at once, so the next fill already finds it missing.
        EngineObject.DestroyImmediate(lines.gameObject);
        Assert.Throws<NullReferenceException>(() => board.FillLinesButton());
        Assert.Empty(board.WinLines);
        _ = root;
    }

    [Fact]
    public void Symbol_fill_takes_sizes_sprites_and_the_text_child_from_each_template()
    {
        var tex = new Texture2D(4, 4);
        Sprite Sp(string n) { var s = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(2, 2)); s.name = n; return s; }
        var full = UIBuilder.CreateImage("Seven", null!, Vector2.zero, new Vector2(120, 110), Color.white, Sp("seven"));
        UIBuilder.CreateImage("Image", full.transform, Vector2.zero, new Vector2(10, 10), Color.white, Sp("inner"));
        UIBuilder.CreateImage("Image2", full.transform, Vector2.zero, new Vector2(30, 40), Color.white, Sp("inner2"));
        UIBuilder.CreateText("Text", full.transform, Vector2.zero, new Vector2(30, 40), "", 12, Color.white);
        // A plain rect without an image or children, for the case where there is nothing to copy
        // except the size.
        var bare = UIBuilder.CreateRect("Cherry", null!, Vector2.zero, new Vector2(80, 90));

        var board = new GameObject("b").AddComponent<SlotBoard>();
        var stale = Sp("stale");
        board.Symbols.Add(new Symbol { symbolID = "7", prefab = full.gameObject });
        // Stale values show what a refill resets. Both child sprites go back to null, but the size
        // of the second one is left alone when there is no Image2 child, so (5, 6) survives.
        board.Symbols.Add(new Symbol { symbolID = "C", prefab = bare.gameObject, childImageSprite = stale, childImageSprite2 = stale, childImageSprite2_sizeDelta = new Vector2(5, 6) });
        // Symbols and SymbolFCs are separate lists, and each has a fill method of its own; calling
        // one does not stand in for the other.
        board.SymbolFCs.Add(new Symbol { symbolID = "FC", prefab = full.gameObject });
        board.FillSymbolsComponents();
        board.FillSymbolsComponentsFC();

        var a = board.Symbols[0];
        Assert.Equal((new Vector2(120, 110), "seven", "inner", "inner2", new Vector2(30, 40), true),
            (a.sizeDelta, a.sprite!.name, a.childImageSprite!.name, a.childImageSprite2!.name, a.childImageSprite2_sizeDelta, a.hasDynamicText));
        var c = board.Symbols[1];
        Assert.Equal((new Vector2(80, 90), (Sprite?)null, (Sprite?)null, (Sprite?)null, new Vector2(5, 6), false),
            (c.sizeDelta, c.sprite, c.childImageSprite, c.childImageSprite2, c.childImageSprite2_sizeDelta, c.hasDynamicText));
        Assert.Equal("inner2", board.SymbolFCs[0].childImageSprite2!.name);
        // The message starts with a space and carries the list index (1) and the symbol id (C).
        Assert.Contains(_world.Log.Entries, e => e.Condition == " FillSymbolsComponentsUtil 1 ID: C");
    }

    [Fact]
    public void Scripts_read_and_write_fields_dictionaries_lists_and_enumerations_by_their_exact_names()
    {
        // The VM is given the assembly that holds SlotBoard, through which the script reaches the
        // types under CS.RiruRovoDirora.
        using var vm = new LuaVm(new[] { typeof(SlotBoard).Assembly });
        var board = new GameObject("b").AddComponent<SlotBoard>();
        board.boardEffects!["spin"] = new List<EffectConfig> { Fx("Fx/Spin.prefab") };
        var theme = Theme();
        var global = Global();
        vm.SetGlobal("board", board);
        vm.SetGlobal("theme", theme);
        vm.SetGlobal("global", global);
        // The script uses member names exactly as the C# code spells them, odd spellings included,
        // so renaming a field breaks scripts without a compile error. C# lists keep their
        // zero-based index inside Lua, as in ['main'][0]. Setting a missing dictionary key to nil
        // must not raise an error. The results come back in order, so out[1] is r[0], and fx is
        // last at r[8].
        var r = vm.DoString(@"
            local E = CS.RiruRovoDirora
            local out = {}
            out[1] = board.FirstProirType == E.SymbolType.JackPot
            board.boardCatergory = E.BoardCatergory.Free
            board.ScatterHoldEnalbed = true
            board.normal.template = E.RotateTemplateParemeter()
            board.normal:Recalculate()
            out[2] = board.normal.SpeedMax
            out[3] = board:GetEffect('spin')[0].prefabPath
            local fx = E.EffectConfig()
            fx.layer = E.EffectLayer.UI_Header_Layer
            board.boardEffects['extra'] = nil
            out[4] = theme.attachReleation['main'][0]
            theme.boards['bonus'] = 'Boards/Bonus.prefab'
            out[5] = theme:GetBoardPath('bonus')
            out[6] = global:GetThemeName(7)
            global:GetPriorityThemes():Add(11)
            local mc = E.MultiColumnEffect()
            mc.MultiColumSymbolWidth = 2
            out[7] = mc.MultiColumSymbolWidth
            out[8] = theme:GetExtendByKey('none')
            return out[1], out[2], out[3], out[4], out[5], out[6], out[7], out[8], fx
        ");
        Assert.Equal(true, r[0]);
        // The number type that Lua hands back is not fixed here, so the value is converted before
        // it is compared.
        Assert.Equal(1600.0, Convert.ToDouble(r[1]));
        Assert.Equal("Fx/Spin.prefab", r[2]);
        Assert.Equal("top", r[3]);
        Assert.Equal("Boards/Bonus.prefab", r[4]);
        Assert.Equal("Pharaoh", r[5]);
        Assert.Equal(2L, Convert.ToInt64(r[6]));
        Assert.Equal("", r[7]);
        Assert.Equal(EffectLayer.UI_Header_Layer, ((EffectConfig)r[8]!).layer);
        Assert.Equal(BoardCatergory.Free, board.boardCatergory);
        Assert.True(board.ScatterHoldEnalbed);
        // The script added 11 through the getter, and it appears in the list held by the C#
        // object, so both sides work on the same instance.
        Assert.Equal(new[] { 7, 3, 11 }, global.priorityThemes);
        Assert.Equal(new[] { "main", "free", "bonus" }, theme.GetBoards());
    }
}

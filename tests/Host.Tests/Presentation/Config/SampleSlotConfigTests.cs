/*
 * Builds the repository's content folder into asset bundles, loads them and checks what the
 * runtime reads back. xUnit creates a new instance for each test, so the constructor repeats the
 * build and leaves the config bundle in _bundle, from which the tests load their assets. One test
 * compares the stored global settings, theme and board with fixed values and then refills a board
 * from its children. The other two put a prefab under a canvas and advance _world step by step to
 * watch it animate. The expected numbers mirror the content folder, so a change to those sample
 * assets has to be repeated here.
 */
using Engine;
using Host.Tests.Script;
using RiruRovoDirora;
using Tavro;
using TestSupport;

namespace Host.Tests.Presentation.Config;

/// <summary>The sample theme's configuration and coin display as the bundle tool builds them from content/.</summary>
public sealed class SampleSlotConfigTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly AssetBundle _bundle;

    public SampleSlotConfigTests()
    {
        // Order matters: state shared between tests is cleared first, and the world must exist
        // before the build because the bundles are written below its root. The two ui bundles are
        // loaded ahead of config, so that references into them can resolve once an asset is
        // loaded.
        HostState.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        _world = new TestWorld("sampleconfig");
        ComponentTypes.Register(typeof(SlotBoard).Assembly);
        var built = BundleTool.BundleBuilder.Build(Path.Combine(ScriptHostTestBase.RepoRoot(), "content"), Path.Combine(_world.Root, "out"));
        AssetBundle.LoadFromFile(built.Bundles["ui/lobby.assetbundle"].FilePath);
        AssetBundle.LoadFromFile(built.Bundles["ui/common.assetbundle"].FilePath);
        _bundle = AssetBundle.LoadFromFile(built.Bundles["config.assetbundle"].FilePath)!;
    }

    public void Dispose()
    {
        // The bundle files lie under the world's root, so the bundles are unloaded before the
        // world goes.
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
    }

    [Fact]
    public void The_sample_game_theme_and_board_load_with_their_dictionaries_enumerations_and_references()
    {
        var global = _bundle.LoadAsset<SlotGlobal>("Config/Slots/SlotGlobal.asset")!;
        Assert.Equal("LuckySevens", global.GetThemeName(102));
        Assert.True(global.GetThemePortrait(102));
        // The sample has no theme 5, and a missing id is answered with -1 rather than an
        // exception.
        Assert.Equal(-1, global.GetThemeResourceID(5));
        Assert.Equal(new[] { 102, 101 }, global.GetPriorityThemes());
        Assert.Equal(EffectLayer.TopMost_Layer, global.GetEffect("bigwin")![0].layer);
        var popup = global.GetPopupUIPath("outofcoins")!;
        Assert.Equal((PopUIType.GetCoinTip, PopupLayer.UI_Top_Layer, 9, true), (popup.type, popup.layer, popup.kbmLimit, popup.playTextAnimation));

        var theme = _bundle.LoadAsset<SlotTheme>("Config/Slots/FruitParty/FruitPartyTheme.asset")!;
        Assert.Equal(("FruitParty", "FruitPartyMachine", 0.5f, 3f), (theme.themeName, theme.mainLuaClassName, theme.FreeSpinPopupDelay, theme.WinLineToAutoSpinDelayWhenWin));
        Assert.NotNull(theme.themeIcon);
        Assert.Equal(new[] { "Main" }, theme.GetBoards());
        Assert.Equal(new[] { "Jackpot" }, theme.GetAttachmentBoards("Main"));
        Assert.Equal("20", theme.GetExtendByKey("lines"));
        Assert.Empty(theme.GetPrefabKeys());

        var template = _bundle.LoadAsset<GameObject>(theme.GetBoardPath("Main")!)!;
        var board = template.GetComponent<SlotBoard>()!;
        Assert.Equal(10, board.Symbols.Count);
        Assert.True(board.Symbols[8].IsWild());
        Assert.Equal(SymbolType.Scatter, board.Symbols[9].type);
        Assert.All(board.Symbols, s => Assert.NotNull(s.sprite));
        Assert.Equal((ReelStopType.EachReel, SymbolGenerateType.RandomByFrequency, BoardCatergory.Main), (board.stopType, board.SymbolGenType, board.boardCatergory));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, board.Reels.Select(r => r.column));
        // Column numbers start at 0, so the child called Reel1 is the second entry, at index 1.
        Assert.Same(template.transform.Find("board/reels/Reel1")!.gameObject, board.Reels[1].back);
        Assert.Equal(3, board.Reels[2].Symbols.Count);
        Assert.Equal(Enumerable.Range(1, 20), board.WinLines.Select(l => l.lineID));
        Assert.Equal("classic", board.GetExtendByKey("paytable"));
        Assert.True(board.GetEffect("win")![0].loop);
        // Omitted fields keep their defaults; the stored template recalculates.
        Assert.Equal(6f, board.normal.template!.FalldownFrame);
        board.normal.Recalculate();
        // A template left at its defaults gives 1600, so 1980 shows that the values stored in the
        // asset took part in the calculation.
        Assert.Equal(1980f, board.normal.SpeedMax);

        // The authored children refill the same reels and lines.
        var copy = (GameObject)EngineObject.Instantiate(template);
        var b = copy.GetComponent<SlotBoard>()!;
        b.FillReelButton();
        b.FillLinesButton();
        Assert.Equal(Enumerable.Range(0, 5).Select(c => (0, c)), b.Reels.Select(r => (r.row, r.column)));
        Assert.Equal((110, 110f), (b.Reels[0].SymbolSizePlusMargin, b.Reels[0].Width));
        Assert.Equal(Enumerable.Range(1, 20), b.WinLines.Select(l => l.lineID));
    }

    [Fact]
    public void The_sample_coin_display_rolls_from_one_amount_to_the_next()
    {
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(800, 600));
        var template = _bundle.LoadAsset<GameObject>("Config/Slots/CoinDisplay.prefab")!;
        var go = (GameObject)EngineObject.Instantiate(template, canvas.transform, false);
        var roll = go.GetComponent<JumpingNumberTextComponent>()!;
        Assert.Equal((10, 10, 10), (roll._numbers.Count, roll._unactiveNumbers.Count, roll._numbersUIEffects.Count));
        Assert.Equal(48f, roll._numberSize.y);
        roll.SetNumber("1,000", false);
        _world.Step();
        roll.SetNumber("1,250", true);
        _world.Step();
        // Digits are indexed from the right. Going from 1,000 to 1,250, index 0 stays 0, index 1
        // turns from 0 to 5, index 2 from 0 to 2, and the comma and the leading 1 stay, so just 1
        // and 2 fade in.
        Assert.Equal(new[] { 1, 2 }, roll._tweenerfadein.Keys.Order());
        _world.Step(10, 0.05);
        Assert.Equal("1,250", string.Concat(roll._numbers.Take(5).Reverse().Select(t => t.text)));
        // Read in order from left to right.
        var xs = roll._numbers.Take(5).Reverse().Select(t => t.rectTransform.anchoredPosition.x).ToArray();
        Assert.Equal(xs.Order(), xs);
    }

    [Fact]
    public void The_sample_win_effect_animates_its_skeleton_and_about_two_hundred_particles_and_starts_clean_each_show()
    {
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(1280, 720));
        var template = _bundle.LoadAsset<GameObject>("Config/Slots/WinEffect.prefab")!;
        var go = (GameObject)EngineObject.Instantiate(template, canvas.transform, false);
        var skeleton = go.transform.Find("SkeletonSlot")!.GetComponent<SkeletonGraphic>()!;
        var star = go.transform.Find("SkeletonSlot/Star")!;
        var sparks = go.transform.Find("ParticleSlot/Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(3, skeleton.parts.Count);
        Assert.Equal("WinEffectBurst", skeleton.AnimationState!.GetCurrent(0)!.Animation.name);
        Assert.NotNull(go.transform.Find("SkeletonSlot/CoinLeft")!.GetComponent<Image>()!.sprite);

        int peak = 0;
        // The particle count rises and falls, so the highest of eight samples is kept instead of
        // trusting a single moment.
        for (int i = 0; i < 8; i++) { _world.Step(1, 0.1); peak = Math.Max(peak, sparks.particleCount); }
        Assert.InRange(peak, 150, 200);
        var turned = star.localEulerAngles.z;
        Assert.NotEqual(0f, turned);
        Assert.NotEqual(Vector3.one * 0.6f, star.localScale);

        // Shown again: the skeleton from its first pose, the particles (cleared by the script before a show) from
        // their first burst.
        go.SetActive(false);
        _world.Step();
        // Clearing has to come before the object is activated again, otherwise particles left from
        // the first show would be added to the 120 of the new burst. No step follows the
        // activation, so the checks below see the very first pose.
        sparks.Stop(clear: true);
        go.SetActive(true);
        Assert.Equal(0f, skeleton.AnimationState!.GetCurrent(0)!.TrackTime);
        Assert.Equal(0.6f, star.localScale.x, 3);
        Assert.Equal(0f, Mathf.Repeat(star.localEulerAngles.z, 360f), 3);
        Assert.Equal(120, sparks.particleCount);
        Assert.DoesNotContain(_world.Log.Messages, m => m.Contains("Exception") || m.Contains("not found"));
    }
}

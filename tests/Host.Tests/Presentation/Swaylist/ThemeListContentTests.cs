/*
 * Plays the sample lobby's theme panel as a player would: invoke a button or feed the mouse, step
 * frames, then read the texts, cells and active flags that result. Building SampleContentTests
 * starts the game in World.Current, which Step, Find and the tests then share. The log sink
 * collects what is written from then on, and both tests end by requiring that it holds no errors.
 * Mouse input is fed before the frame that is to see it, so each change is followed by stepping.
 */
using Engine;
using Host.Tests.Content;
using Tavroslots.Lobby;

namespace Host.Tests.Presentation.Swaylist;

/// <summary>The sample lobby's "All slots" panel: the theme list built by content/Lua/Swaylist/ThemeList.</summary>
public sealed class ThemeListContentTests : IDisposable
{
    private readonly SampleContentTests _lobby = new(); // the sample game started on its installed bundles
    private readonly CaptureSink _log = new();

    public ThemeListContentTests() => Debug.AddSink(_log);

    public void Dispose()
    {
        // The sink goes first, so messages written while the game shuts down are not captured.
        Debug.RemoveSink(_log);
        _lobby.Dispose();
    }

    private static void Step(int frames = 1) => World.Current.Step(frames, 1.0 / 30.0);

    /// <summary>
    /// Throws with the missing path, so a renamed object shows up by name rather than as a null
    /// reference.
    /// </summary>
    private static GameObject Find(string path) =>
        GameObject.Find("UIRoot/Layers/LobbyRoot/" + path) ?? throw new Xunit.Sdk.XunitException("no lobby object " + path);

    private static SortedDictionary<int, ThemePanelCell> Shown(ThemeScrollView list)
    {
        var d = new SortedDictionary<int, ThemePanelCell>();
        // Assigning by key lets two cells that show the same item share one entry; the later cell
        // wins.
        foreach (var c in list.cells) if (c.IsVisible) d[c.DataIndex] = (ThemePanelCell)c;
        return d;
    }

    [Fact]
    public void The_panel_shows_banners_then_grouped_themes_and_a_drag_moves_the_cells_with_the_pointer()
    {
        Find("Content/AllSlotsButton").GetComponent<Button>()!.onClick.Invoke();
        Step(2);
        var list = Find("ThemeListPanel/Band").GetComponent<ThemeScrollView>()!;
        Assert.Equal(new[] { 1, 1 }, list.cellData.Take(2).Select(d => d.cellType));
        Assert.Equal(2, list.cellData.Count(d => d.cellType == 2));
        Assert.True(list.cellData.Count(d => d.cellType == 0) >= 12);

        var shown = Shown(list);
        Assert.True(shown[0].bannerObj!.activeSelf && shown[1].bannerObj!.activeSelf);
        Assert.Equal("BIG WIN WEEKEND", shown[0].bannerTopTransform!.GetComponentInChildren<Text>()!.text);
        var firstTheme = shown[2];
        Assert.True(firstTheme.themeObj!.activeSelf);
        Assert.Equal("Cherry Blast", firstTheme.themeObj.transform.Find("Body/Name")!.GetComponent<Text>()!.text);
        Assert.NotNull(firstTheme.themeLogo!.texture);

        // Drag the band 300 pixels to the left, one frame per 30 pixels.
        var at = new Vector2(900, 360);
        // Only the x values are kept, because the same cells move during the drag.
        var xs = shown.ToDictionary(kv => kv.Key, kv => kv.Value.transform.position.x);
        // The pointer rests for a frame at the start point before the button goes down, so the
        // press is not itself a move.
        Input.FeedMousePosition(at);
        Step();
        Input.FeedMouseButton(0, true);
        Step();
        for (int i = 1; i <= 10; i++) { Input.FeedMousePosition(at - new Vector2(30 * i, 0)); Step(); }
        // Items that left or entered the band have no pair to compare; old x minus new x is
        // positive for a move to the left.
        var moved = Shown(list).Where(kv => xs.ContainsKey(kv.Key)).Select(kv => xs[kv.Key] - kv.Value.transform.position.x).ToList();
        Assert.NotEmpty(moved);
        // The drag starts past the event system's threshold, so the first step of the way (30 pixels) is not counted.
        Assert.All(moved, dx => Assert.InRange(dx, 265f, 301f));
        Input.FeedMouseButton(0, false);
        // The release may leave the band coasting and then snapping to an item, so both must end,
        // within 600 frames (20 s), before the rest position can be a whole number.
        Assert.True(World.Current.StepUntil(() => list.scrollPositionController!.velocity == 0f && !list.scrollPositionController.autoScrollState.Enable, 600, 1.0 / 30.0));
        float rest = list.currentPosition;
        Assert.Equal(MathF.Round(rest), rest);

        // Clicking a theme opens its machine and closes the panel.
        var panel = list.transform.parent!.gameObject;
        // Blanking the title first proves that the click filled it.
        Find("Content/Machine/MachineInner/MachineTitle").GetComponent<Text>()!.text = "";
        Shown(list).Values.First(c => c.cellType == 0 && !c.lockState).themeButton!.onClick.Invoke();
        Assert.False(panel.activeSelf);
        Assert.NotEqual("", Find("Content/Machine/MachineInner/MachineTitle").GetComponent<Text>()!.text);
        Assert.Empty(_log.Errors);
        Assert.DoesNotContain(_log.Entries, e => e.Type == LogType.Warning && e.Condition.StartsWith("[Lua]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_press_on_a_theme_shows_its_details_and_its_release_picks_nothing()
    {
        Find("Content/AllSlotsButton").GetComponent<Button>()!.onClick.Invoke();
        Step(2);
        var list = Find("ThemeListPanel/Band").GetComponent<ThemeScrollView>()!;
        var info = Find("ThemeListPanel/Info").GetComponent<Text>()!;
        var tile = Shown(list).Values.First(c => c.cellType == 0 && !c.lockState && c.themeObj!.activeInHierarchy);
        var name = tile.themeObj!.transform.Find("Body/Name")!.GetComponent<Text>()!.text;
        var at = RectTransformUtility.WorldToScreenPoint(null, tile.themeObj.transform.position);
        var panel = list.transform.parent!.gameObject;

        // Moves the pointer over the tile, then holds the button for the given frames: 40 are
        // about 1.33 s, a long press, and 3 are 0.1 s, a pick.
        void Press(int frames)
        {
            Input.FeedMousePosition(at);
            Step();
            Input.FeedMouseButton(0, true);
            Step(frames); // 1/30 s each
            Input.FeedMouseButton(0, false);
            Step();
        }

        Press(40);
        Assert.StartsWith(name + "  ·  ", info.text);
        Assert.True(panel.activeSelf); // the release after the long press opened no machine

        // A short press on the same tile is a pick again.
        Press(3);
        Assert.False(panel.activeSelf);
        Assert.Empty(_log.Errors);
    }
}

/*
 * Builds in code the list that the view and theme tests share, and gives them helpers to fill and
 * read it. The constructor puts the controller and the list on one root object, with a separate
 * container for the pool cells and an inactive template to make them from. BuildCellTemplate and
 * ScrollController supply that template and its one animation. Tests then pass Themes(n) to
 * UpdateData, read Visible() and check LogoCalls for the logos asked for.
 */
using Engine;
using Swaylist;
using Tavroslots.Lobby;

namespace Host.Tests.Presentation.Swaylist;

/// <summary>
/// A lobby theme list built in code: a 1000 × 400 viewport, a controller, and a cell template whose "scroll" state
/// moves the cell's x from 0 to 1000 over the normalized band, so a cell's x reads its place (× 1000).
/// </summary>
internal sealed class ThemeListFixture
{
    public const float Width = 1000f;

    public GameObject Root { get; }
    public ThemeScrollView List { get; }
    public ScrollPositionController Controller { get; }
    public GameObject Template { get; }
    /// <summary>
    /// The third value is the cell's themeId as it stood during the call; the cell itself is a live
    /// reference whose themeId changes afterwards.
    /// </summary>
    public List<(int themeId, ThemePanelCell cell, int cellThemeIdDuringCall)> LogoCalls { get; } = new();

    /// <summary>
    /// An interval of 0.2 divides the band into five, which needs a pool of six cells.
    /// </summary>
    public ThemeListFixture(float cellInterval = 0.2f, int bannerGroupCount = 0)
    {
        Root = new GameObject("Lobby", typeof(RectTransform));
        var rt = (RectTransform)Root.transform;
        rt.sizeDelta = new Vector2(Width, 400f);
        Controller = Root.AddComponent<ScrollPositionController>();
        Controller.viewport = rt;
        Controller.directionOfRecognize = ScrollPositionController.ScrollDirection.Horizontal;

        var container = new GameObject("Cells", typeof(RectTransform));
        container.transform.SetParent(Root.transform, false);
        Template = BuildCellTemplate();
        // The template sits beside the container, not in it, and its own inactive flag keeps it
        // asleep when Root is switched on.
        Template.transform.SetParent(Root.transform, false);

        // The list wires itself to the controller when it wakes, so its fields are set first on an inactive object.
        Root.SetActive(false);
        List = Root.AddComponent<ThemeScrollView>();
        List.scrollPositionController = Controller;
        List.cellInterval = cellInterval;
        List.cellBase = Template;
        List.cellContainer = container.transform;
        List.bannerGroupCount = bannerGroupCount;
        List.mOnDownloadOrLoadThemeLogo = (id, cell) => LogoCalls.Add((id, cell, cell.themeId));
        Root.SetActive(true);
    }

    public static RuntimeAnimatorController ScrollController()
    {
        // The empty path aims the curve at the cell itself, so state time 0.41 gives x = 410.
        var clip = AnimationClip.FromJson("""
            { "name": "scroll", "length": 1,
              "curves": [ { "path": "", "property": "localPosition.x", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 1000 } ] } ] }
            """);
        var c = new RuntimeAnimatorController();
        c.layers.Add(new ControllerLayer { defaultState = "scroll", states = { new ControllerState { name = "scroll", clip = clip } } });
        return c;
    }

    private static GameObject BuildCellTemplate()
    {
        var go = new GameObject("Cell", typeof(RectTransform));
        // Switched off before components are added, so nothing on the template wakes while its
        // fields are still being filled.
        go.SetActive(false);
        var cell = go.AddComponent<ThemePanelCell>();
        cell.animator = go.AddComponent<Animator>();
        cell.animator.runtimeAnimatorController = ScrollController();
        GameObject Child(string name)
        {
            var c = new GameObject(name, typeof(RectTransform));
            c.transform.SetParent(go.transform, false);
            return c;
        }
        cell.themeObj = Child("Theme");
        cell.bannerObj = Child("Banner");
        cell.delimiterObj = Child("Delimiter");
        cell.themeButton = cell.themeObj.AddComponent<Button>();
        cell.themeLogo = Child("Logo").AddComponent<RawImage>();
        cell.downloadMask = Child("DownloadMask").AddComponent<Image>();
        cell.downloadMask.gameObject.SetActive(false);
        cell.loadingCircle = Child("Loading");
        cell.loadingCircle.SetActive(false);
        cell.leftTop = Child("LeftTop").transform;
        // Corners 50 to either side make a cell 100 wide for the header line arithmetic.
        cell.leftTop.localPosition = new Vector3(-50, 100, 0);
        cell.rightTop = Child("RightTop").transform;
        cell.rightTop.localPosition = new Vector3(50, 100, 0);
        cell.lockObject = Child("Lock");
        cell.lockObject.SetActive(false);
        cell.unlockLevelText = Child("UnlockLevel").AddComponent<Text>();
        cell.bannerTopTransform = Child("BannerTop").transform;
        cell.bannerBottomTransform = Child("BannerBottom").transform;
        // Seven empty places put TwoLine at index 7 and ThreeLine at index 8, where the tests look
        // for them.
        for (int i = 0; i < 7; i++) cell.extensions.Add(null);
        foreach (var (name, width) in new[] { ("TwoLine", 200f), ("ThreeLine", 300f) })
        {
            var line = Child(name);
            ((RectTransform)line.transform).sizeDelta = new Vector2(width, 4);
            line.SetActive(false);
            cell.extensions.Add(line);
        }
        return go;
    }

    /// <summary>
    /// Ids follow the index: Themes(30) gives item 7 the id 107.
    /// </summary>
    public static List<ThemePanelCellData> Themes(int count, int firstId = 100) =>
        Enumerable.Range(0, count).Select(i => new ThemePanelCellData { themeId = firstId + i, cellType = 0 }).ToList();

    /// <summary>Visible cells by the data index they show.</summary>
    public SortedDictionary<int, ThemePanelCell> Visible()
    {
        var d = new SortedDictionary<int, ThemePanelCell>();
        // Add throws if two cells show the same item, so a looped list that repeats one must be
        // read from List.cells.
        foreach (var c in List.cells) if (c.IsVisible) d.Add(c.DataIndex, (ThemePanelCell)c);
        return d;
    }

    public static PointerEventData Pointer(float x, float y) => new(null) { position = new Vector2(x, y), button = PointerEventData.InputButton.Left };
}

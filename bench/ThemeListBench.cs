using BenchmarkDotNet.Attributes;
using Engine;
using Swaylist;
using Tavroslots.Lobby;
using TestSupport;

namespace Bench;

/// <summary>
/// One frame of the lobby theme list: 200 theme cells (an image, a logo and a label each) on a canvas, the list's
/// controller coasting at 6 items per second (no deceleration, so it never stops), the view placing and scrubbing
/// its cells and the draw list built. Baseline: Scrolling = false, the same list at rest, in the same run.
/// Goal: at most 0.3 ms per frame, no bytes allocated in steady scroll.
/// </summary>
// Baseline: the same list at rest. Goal: at most 0.3 ms per scrolling frame, no bytes allocated in steady scroll.
[MemoryDiagnoser]
public class ThemeListBench
{
    private TestWorld _world = null!;
    private ScrollPositionController _controller = null!;

    [Params(false, true)]
    public bool Scrolling;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("bench-themelist");
        Screen.SetResolution(1280, 720, false);
        var canvas = UIBuilder.CreateCanvas("Lobby", new Vector2(1280, 720));
        var root = UIBuilder.CreateRect("List", canvas.transform, Vector2.zero, new Vector2(1280, 400)).gameObject;
        _controller = root.AddComponent<ScrollPositionController>();
        _controller.viewport = (RectTransform)root.transform;
        _controller.directionOfRecognize = ScrollPositionController.ScrollDirection.Horizontal;
        _controller.movementType = ScrollPositionController.MovementType.Unrestricted;
        _controller.decelerationRate = 1f;
        _controller.snap.Enable = false;

        var template = UIBuilder.CreateRect("Cell", root.transform, Vector2.zero, new Vector2(180, 300)).gameObject;
        template.SetActive(false);
        var cell = template.AddComponent<ThemePanelCell>();
        cell.animator = template.AddComponent<Animator>();
        var clip = AnimationClip.FromJson("""
            { "name": "scroll", "length": 1, "curves": [
              { "property": "localPosition.x", "keys": [ { "t": 0, "v": -640 }, { "t": 1, "v": 640 } ] },
              { "property": "localScale.x", "keys": [ { "t": 0, "v": 0.8 }, { "t": 0.5, "v": 1 }, { "t": 1, "v": 0.8 } ] } ] }
            """);
        var states = new RuntimeAnimatorController();
        states.layers.Add(new ControllerLayer { states = { new ControllerState { name = "scroll", clip = clip } } });
        cell.animator.runtimeAnimatorController = states;
        cell.themeObj = UIBuilder.CreateImage("Theme", template.transform, Vector2.zero, new Vector2(170, 290), new Color(0.3f, 0.2f, 0.5f, 1f)).gameObject;
        var logo = UIBuilder.CreateRect("Logo", cell.themeObj.transform, new Vector2(0, 40), new Vector2(150, 150)).gameObject.AddComponent<RawImage>();
        cell.themeLogo = logo;
        UIBuilder.CreateText("Name", cell.themeObj.transform, new Vector2(0, -100), new Vector2(160, 40), "Theme", 20, Color.white);
        cell.downloadMask = UIBuilder.CreateImage("Mask", template.transform, Vector2.zero, new Vector2(170, 290), new Color(0, 0, 0, 0.4f));

        root.SetActive(false);
        var list = root.AddComponent<ThemeScrollView>();
        list.scrollPositionController = _controller;
        list.cellInterval = 0.2f;
        list.loop = true;
        list.cellBase = template;
        list.cellContainer = root.transform;
        list.mOnDownloadOrLoadThemeLogo = (_, c) => c.downloadMask!.gameObject.SetActive(false);
        root.SetActive(true);
        var data = new List<ThemePanelCellData>();
        for (int i = 0; i < 200; i++) data.Add(new ThemePanelCellData { themeId = i, cellType = 0 });
        list.UpdateData(data, 0f);
        if (Scrolling) _controller.velocity = 6f;
        // Past the warm-up every pool cell exists and every mesh is built.
        _world.Step(120, 1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Scrolling) _controller.velocity = 6f;
        _world.World.RunFrame(1.0 / 60.0);
    }
}

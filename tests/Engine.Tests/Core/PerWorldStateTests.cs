/*
 * Shows that state reached through static members belongs to the current world and does not carry
 * over to the next. Settings lists rows, each pairing a change with a check for the default, and
 * both act on whichever world is current. The test checks the rows in a new world, changes them
 * and checks that the change shows, changes them again, ends that world and runs the same checks
 * in a second one. To cover a new setting, add a row.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class PerWorldStateTests
{
    /// <summary>Reports whether it was ever rebuilt; stays alive when its object's world is gone.</summary>
    private sealed class Element(Transform t) : ICanvasElement
    {
        public int Rebuilds;
        public Transform transform => t;
        public bool IsDestroyed => false;
        public void Rebuild(CanvasUpdate executing) => Rebuilds++;
        public void LayoutComplete() { }
        public void GraphicUpdateComplete() { }
    }

    /// <summary>
    /// IsDefault may do more than read: some rows load a scene, run a frame or raise an event to
    /// find out. A check can therefore disturb other rows.
    /// </summary>
    private sealed record Setting(string Name, Action Change, Func<bool> IsDefault);

    private sealed class Counter { public int Calls; }

    /// <summary>A handler row: the change subscribes a counting handler, the default is that the trigger reaches none.</summary>
    private static Setting Handler(string name, Action<Counter> subscribe, Action trigger)
    {
        // One counter is shared by the subscription and the check, so a handler left over from the
        // first world would still be seen in the second.
        var counter = new Counter();
        return new(name, () => subscribe(counter), () =>
        {
            // Compares with the count just before the trigger because the counter is not reset
            // between worlds. Changing a row twice subscribes twice, which does no harm, as any
            // rise means a handler was reached.
            int before = counter.Calls;
            trigger();
            return counter.Calls == before;
        });
    }

    private static void LoadBuildScene() => SceneManager.LoadScene("PerWorldStateScene");

    private static void StepWithCanvas()
    {
        // The frame is given a canvas of its own, so the canvas pass has something to work on even
        // in a new world.
        UIBuilder.CreateCanvas("Probe", new Vector2(100, 100));
        World.Current.RunFrame(0.02);
    }

    /// <summary>
    /// The element is passed in so that the caller can reset its rebuild count; the queue row
    /// registers it and later looks at that count.
    /// </summary>
    private static Setting[] Settings(Element element) => new Setting[]
    {
        new("Screen.orientation", () => Screen.orientation = ScreenOrientation.Portrait, () => Screen.orientation == ScreenOrientation.LandscapeLeft),
        new("Screen.autorotateToPortrait", () => Screen.autorotateToPortrait = false, () => Screen.autorotateToPortrait),
        new("Screen.autorotateToPortraitUpsideDown", () => Screen.autorotateToPortraitUpsideDown = false, () => Screen.autorotateToPortraitUpsideDown),
        new("Screen.autorotateToLandscapeLeft", () => Screen.autorotateToLandscapeLeft = false, () => Screen.autorotateToLandscapeLeft),
        new("Screen.autorotateToLandscapeRight", () => Screen.autorotateToLandscapeRight = false, () => Screen.autorotateToLandscapeRight),
        new("Screen.sleepTimeout", () => Screen.sleepTimeout = SleepTimeout.NeverSleep, () => Screen.sleepTimeout == SleepTimeout.SystemSetting),
        new("Screen.SetResolution", () => Screen.SetResolution(640, 480, true), () => Screen.width == 1280 && Screen.height == 720 && !Screen.fullScreen),
        new("Application.runInBackground", () => Application.runInBackground = false, () => Application.runInBackground),
        new("Application.targetFrameRate", () => Application.targetFrameRate = 30, () => Application.targetFrameRate == -1),
        new("Application.backgroundLoadingPriority", () => Application.backgroundLoadingPriority = ThreadPriority.High,
            () => Application.backgroundLoadingPriority == ThreadPriority.BelowNormal),
        Handler("Application.logMessageReceived", c => Application.logMessageReceived += (_, _, _) => c.Calls++, () => Debug.Log("probe")),
        Handler("Application.logMessageReceivedThreaded", c => Application.logMessageReceivedThreaded += (_, _, _) => c.Calls++, () => Debug.Log("probe")),
        Handler("SceneManager.sceneLoaded", c => SceneManager.sceneLoaded += (_, _) => c.Calls++, LoadBuildScene),
        Handler("SceneManager.sceneUnloaded", c => SceneManager.sceneUnloaded += _ => c.Calls++, LoadBuildScene),
        Handler("SceneManager.activeSceneChanged", c => SceneManager.activeSceneChanged += (_, _) => c.Calls++,
            () => SceneManager.SetActiveScene(SceneManager.GetActiveScene())),
        new("SceneManager scene sources", () => SceneManager.AddSceneSource(n => n == "FromSource" ? _ => { } : null),
            () => { SceneManager.LoadScene("FromSource"); return SceneManager.GetSceneByName("FromSource") == null; }),
        new("Input keys, buttons, pointer, scroll and text", () =>
        {
            // One input of each kind is fed, and the check fails if a single one of them shows.
            Input.FeedKey(KeyCode.A, true);
            Input.FeedMouseButton(0, true);
            Input.FeedMousePosition(new Vector2(10, 20));
            Input.FeedScroll(new Vector2(0, 1));
            Input.FeedText("x");
        }, () =>
        {
            // Fed input is looked at after a frame, so events still waiting in a queue would show
            // up as well as state already applied.
            World.Current.RunFrame(0.02);
            return !Input.GetKey(KeyCode.A) && !Input.GetMouseButton(0) && Input.mousePosition == Vector3.zero
                && Input.mouseScrollDelta == Vector2.zero && Input.inputString == "" && !Input.anyKey;
        }),
        new("Input.multiTouchEnabled", () => Input.multiTouchEnabled = false, () => Input.multiTouchEnabled),
        new("Input.simulateMouseWithTouches", () => Input.simulateMouseWithTouches = false, () => Input.simulateMouseWithTouches),
        new("Input.compositionCursorPos", () => Input.compositionCursorPos = new Vector2(5, 5), () => Input.compositionCursorPos == Vector2.zero),
        new("AudioManager.Muted", () => AudioManager.Muted = true, () => !AudioManager.Muted),
        Handler("AudioManager.BeforePlaySubItem", c => AudioManager.BeforePlaySubItem += (_, _) => c.Calls++,
            () => AudioManager.Instance.PlaySubItem("item", "sub")),
        new("EventSystem.current", () => UIBuilder.CreateEventSystem(), () => EventSystem.current == null),
        new("Selectable.allSelectableCount", () => new GameObject("b").AddComponent<Button>(), () => Selectable.allSelectableCount == 0),
        new("Camera.main", () => new GameObject("cam").AddComponent<Camera>(), () => Camera.main == null),
        Handler("Canvas.willRenderCanvases", c => Canvas.willRenderCanvases += () => c.Calls++, StepWithCanvas),
        new("CanvasUpdateRegistry queues", () =>
        {
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element);
            CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(element);
        }, () =>
        {
            // Runs a frame with a canvas so that queued elements are processed; an element still
            // waiting from an earlier world would have its count raised.
            StepWithCanvas();
            return element.Rebuilds == 0;
        }),
        new("LayoutRebuilder pending roots", () =>
        {
            var group = UIBuilder.CreateStretched("g", UIBuilder.CreateCanvas("L", new Vector2(100, 100)).transform);
            group.gameObject.AddComponent<VerticalLayoutGroup>();
            // Reads the list of pending roots directly, without running a frame, which could work
            // it off.
            LayoutRebuilder.MarkLayoutForRebuild(group);
        }, () => World.Current.UI.LayoutPending.Count == 0),
        new("DrawListRenderers", () => new GameObject("trail").AddComponent<TrailRenderer>(), () => DrawListRenderers.For(World.Current).Count == 0),
    };

    [Fact]
    public void Every_setting_changed_in_one_world_is_back_at_its_default_in_the_next()
    {
        // Registered before either world exists; the scene event rows load it by name in both. Its
        // builder adds nothing.
        SceneManager.RegisterBuildScene("PerWorldStateScene", _ => { });
        // Declared outside the using block because the same rows and element are checked again
        // after the first world has ended.
        Element element;
        Setting[] settings;
        using (var first = new TestWorld())
        {
            element = new Element(new GameObject("element").transform);
            settings = Settings(element);
            // ToList runs the checks now, against this world. The starting values must be right
            // first, or the comparison in the second world would prove nothing.
            var notDefault = settings.Where(s => !s.IsDefault()).Select(s => s.Name).ToList();
            Assert.True(notDefault.Count == 0, "not at the default in a new world: " + string.Join(", ", notDefault));
            var unchanged = new List<string>();
            foreach (var s in settings)
            {
                s.Change();
                // A change that its own check cannot see would let the final test pass without
                // testing that row, so such rows are collected and reported.
                if (s.IsDefault()) unchanged.Add(s.Name);
            }
            Assert.True(unchanged.Count == 0, "the change did not show: " + string.Join(", ", unchanged));
            // The checks loaded scenes and ran frames; change everything again so the world goes with it all in place.
            foreach (var s in settings) s.Change();
            // Frames run in this world may have rebuilt the element. Without the reset, that old
            // count would make the queue row fail in the second world.
            element.Rebuilds = 0;
        }

        using var second = new TestWorld();
        // The failing names are gathered before asserting, so one run reports each setting that
        // leaked and not just the first.
        var kept = settings.Where(s => !s.IsDefault()).Select(s => s.Name).ToList();
        Assert.True(kept.Count == 0, "carried over into the next world: " + string.Join(", ", kept));
    }
}

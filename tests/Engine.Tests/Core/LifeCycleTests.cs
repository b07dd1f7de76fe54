/*
 * Covers the life of objects in a world: the order of engine calls, activation, copying, scene
 * changes, lookup and the main-thread rule. Recorder writes each engine call to a static list,
 * which tests clear before a step and compare as a whole afterwards. Holder carries references for
 * the copying test and serves as a plain component to search for. Each test makes its own
 * TestWorld, which has to exist before the first GameObject.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class LifeCycleTests
{
    private sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Shared by all recorders, so calls from several objects land in one sequence; Tag tells
        /// them apart.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        private void Add(string c) => Calls.Add(Tag + c);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
        protected internal override void OnApplicationPause(bool p) => Add("Pause" + p);
        protected internal override void OnApplicationQuit() => Add("Quit");
    }

    [Fact]
    public void Calls_arrive_in_engine_order_across_add_frames_disable_and_destroy()
    {
        using var w = new TestWorld();
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Both calls arrive inside AddComponent, while Start waits for the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        w.World.FixedDeltaTime = 0.02f;
        // A frame of 0.03 seconds holds one fixed step of 0.02 and leaves 0.01 over, so one
        // FixedUpdate is expected. It comes after LateUpdate in this engine's frame.
        w.Step(1, 0.03);
        Assert.Equal(new[] { "Start", "Update", "LateUpdate", "FixedUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        go.SetActive(false);
        // This frame passes while the object is inactive, and the list below shows that it added
        // no call. Waking again gives OnEnable without a second Awake or Start.
        w.Step(1, 0.01);
        go.SetActive(true);
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        w.World.SetPause(true);
        w.World.Quit();
        Assert.Equal(new[] { "PauseTrue", "Quit" }, Recorder.Calls);

        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go); // still there until the end of the frame
        w.Step(1, 0.001);
        Assert.False(go);
        Assert.True(go == null);
        // The object still takes part in the frame after Destroy and is taken down at its end,
        // OnDisable before OnDestroy.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_templates_wake_after_the_whole_tree()
    {
        using var w = new TestWorld();
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        // Switched off before the child joins, so the recorder added below is inactive in the
        // hierarchy and its Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // Tag is set after AddComponent yet shows up in "c.Awake", because Awake has not run at
        // this point. On an active object it would be recorded without the tag.
        child.AddComponent<Recorder>().Tag = "c.";
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        var copy = EngineObject.Instantiate(parent);
        // The copied recorder already has its tag when Awake runs, so field values must be copied
        // before the new tree wakes.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        Assert.Equal("c", copy.transform.GetChild(0).name);
        Assert.NotSame(child, copy.transform.GetChild(0).gameObject);
    }

    private sealed class Holder : MonoBehaviour
    {
        public GameObject? Inside;
        public GameObject? Outside;
        public List<GameObject> List = new();
    }

    [Fact]
    public void Instantiate_points_references_inside_the_tree_at_the_copies_and_keeps_outside_ones()
    {
        using var w = new TestWorld();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var inner = new GameObject("inner");
        inner.transform.SetParent(root.transform);
        var h = root.AddComponent<Holder>();
        // One object inside the copied tree is referenced by a field and through a list, and one
        // object outside it by a field.
        h.Inside = inner; h.Outside = outside; h.List.Add(inner);
        var copy = EngineObject.Instantiate(root).GetComponent<Holder>()!;
        var copiedInner = copy.transform.GetChild(0).gameObject;
        Assert.Same(copiedInner, copy.Inside);
        Assert.Same(outside, copy.Outside);
        // Elements of a list are redirected like plain fields, and the list itself must be a new
        // one, or editing the copy would change the original.
        Assert.Same(copiedInner, copy.List[0]);
        Assert.NotSame(h.List, copy.List);
    }

    [Fact]
    public void Single_scene_load_keeps_marked_objects_including_non_root_ones()
    {
        using var w = new TestWorld();
        SceneManager.RegisterBuildScene("Next", s => new GameObject("fresh"));
        var plain = new GameObject("plain");
        var keptRoot = new GameObject("keptRoot");
        EngineObject.DontDestroyOnLoad(keptRoot);
        var holder = new GameObject("holder");
        var keptChild = new GameObject("keptChild");
        keptChild.transform.SetParent(holder.transform);
        // Marks a child, not a root, while its parent stays unmarked.
        EngineObject.DontDestroyOnLoad(keptChild);

        // No frame is stepped before the checks, so the old scene must be gone and the new one
        // built when LoadScene returns.
        SceneManager.LoadScene("Next");
        Assert.False(plain);
        Assert.False(holder);
        Assert.True(keptRoot);
        // The child outlives its destroyed holder, so marking it must have freed it from that
        // parent's fate.
        Assert.True(keptChild);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.NotNull(GameObject.Find("keptChild"));
    }

    [Fact]
    public void Find_by_path_and_first_active_component()
    {
        using var w = new TestWorld();
        var ui = new GameObject("UIRoot");
        var layers = new GameObject("Layers");
        layers.transform.SetParent(ui.transform);
        var top = new GameObject("LaunchTop");
        top.transform.SetParent(layers.transform);
        Assert.Same(top, GameObject.Find("UIRoot/Layers/LaunchTop"));
        Assert.Same(top, GameObject.Find("LaunchTop"));
        // Hiding a middle level makes the path lookup fail although the target's own active flag
        // was not touched.
        layers.SetActive(false);
        Assert.Null(GameObject.Find("UIRoot/Layers/LaunchTop"));

        var r = ui.AddComponent<Holder>();
        Assert.Same(r, EngineObject.FindObjectOfType<Holder>());
        ui.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Holder>());
    }

    [Fact]
    public void Off_main_thread_scene_calls_are_refused()
    {
        using var w = new TestWorld();
        // The exception is caught on the worker thread and returned as a value, so the assertion
        // can run on the test's thread.
        var ex = OffThread.Run(() => Record.Exception(() => new GameObject("x")));
        Assert.IsType<InvalidOperationException>(ex);
    }

    [Fact]
    public void Log_messages_from_other_threads_raise_the_event_on_the_main_thread_next_frame()
    {
        using var w = new TestWorld();
        var seen = new List<(string, LogType, bool)>();
        // The flag is read while the handler runs, which records the thread that raised the event
        // and not the one that logged.
        Application.logMessageReceived += (c, s, t) => seen.Add((c, t, w.World.IsMainThread));
        OffThread.Run(() => Debug.LogWarning("from worker"));
        // Nothing may arrive before the next frame, even though the worker has finished its
        // logging.
        Assert.Empty(seen);
        w.Step();
        Assert.Equal(("from worker", LogType.Warning, true), Assert.Single(seen));
    }
}

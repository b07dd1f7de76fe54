/*
 * Owns the scenes, the registered behaviours, time and the destroy queue, and drives them from
 * RunFrame: time, posted work, Start, Update, coroutines, LateUpdate, fixed steps, end-of-frame
 * coroutines and last the queued destruction. Objects enter through Register and Wake, and
 * DeferWakes holds Awake back until a scene or object tree is complete. Creating a world disposes
 * the former one and takes its place as Current, which the static classes such as Time and Screen
 * read. The frame passes walk copies of their lists, because the code they call may add or remove
 * entries.
 */
namespace Engine;

/// <summary>
/// The engine's world: scenes, objects, time and the frame loop. One is current at a time; everything in it
/// runs on the thread that created it (the main thread).
/// </summary>
[Engine.Scripting.ScriptHidden]
public sealed class World : IDisposable
{
    private static World? s_current;
    /// <summary>
    /// Guards the switch of s_current. The constructor disposes the old world while holding this
    /// lock and Dispose takes it again, which works because a monitor is re-entrant for its own
    /// thread.
    /// </summary>
    private static readonly object s_createLock = new();

    private readonly int _mainThreadId;
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Scene> _loaded = new();
    private readonly ActionQueue _posted = new();
    /// <summary>
    /// The due value is in game time, so a time scale of 0 holds delayed destruction back.
    /// </summary>
    private readonly List<(EngineObject obj, double due)> _destroyQueue = new();
    private readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    private readonly SnapshotPool<Behaviour> _behaviourSnapshots = new();
    private readonly SnapshotPool<Coroutine> _routineSnapshots = new();
    private readonly SnapshotPool<Action> _hookSnapshots = new();
    private readonly SnapshotPool<EngineObject> _destroySnapshots = new();
    private readonly SnapshotPool<Behaviour.TimedInvoke> _invokeSnapshots = new();
    /// <summary>
    /// Non-null only while a DeferWakes build runs; it collects the components to wake afterwards.
    /// </summary>
    private List<Component>? _deferredWakes;
    /// <summary>
    /// The scene whose builder is running. Objects that become roots meanwhile go there rather than
    /// to the active scene.
    /// </summary>
    private Scene? _building;
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double _fixedAccumulator;
    private double _lastFrameRealtime;
    private bool _disposed;

    /// <summary>The current world. There is none until the player or a test creates one.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No engine world exists; create one first.");
    public static World? CurrentOrNull => s_current;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        // Whichever thread creates the world becomes its main thread, the one CheckMainThread
        // accepts.
        _mainThreadId = Environment.CurrentManagedThreadId;
        Clock = options.Clock ?? new SystemClock();
        App = options.App ?? new AppInfo();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Input = new InputState(this);
        StartRealtime = Clock.RealtimeSeconds;
        // The first frame's delta is therefore counted from the creation of the world.
        _lastFrameRealtime = StartRealtime;
        string? prefs = options.PreferencesPath;
        // A path in the options wins; without one the file goes into the persistent data folder if
        // App names one, and otherwise the store is given null.
        if (prefs == null && !string.IsNullOrEmpty(App.PersistentDataPath)) prefs = Path.Combine(App.PersistentDataPath, "prefs.json");
        Prefs = new PreferenceStore(string.IsNullOrEmpty(prefs) ? null : prefs);
        // This scene is kept out of _loaded, so loading and unloading scenes leave it alone, and
        // AllRoots has to add it separately.
        PersistentScene = new Scene("DontDestroyOnLoad", "DontDestroyOnLoad") { isLoaded = true };
        var first = new Scene("Untitled", "Untitled") { isLoaded = true };
        _loaded.Add(first);
        ActiveScene = first;
        SyncContext = new FrameSynchronizationContext(this);
        lock (s_createLock)
        {
            // The old world is torn down while it is still s_current, so OnDestroy code that uses
            // World.Current reaches the world it belongs to.
            s_current?.Dispose();
            s_current = this;
        }
    }

    public IClock Clock { get; }
    public AppInfo App { get; }
    public PreferenceStore Prefs { get; }
    public FrameSynchronizationContext SyncContext { get; }
    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; internal set; }
    internal Scene ActiveSceneForNewObjects => _building ?? ActiveScene;
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public double StartRealtime { get; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public bool InFixedStep { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;
    public bool RunInBackground { get; set; } = true;
    /// <summary>The screen orientation, as <see cref="Engine.Screen.orientation"/> reports it.</summary>
    public ScreenOrientation Orientation { get => Screen.Orientation; set => Screen.Orientation = value; }
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public string? QuitMessage { get; private set; }
    public Action<string>? UrlOpener { get; set; }
    internal event Action? Quitting;

    // What the engine's static front doors (Screen, Input, SceneManager, ...) read and write for this world.
    internal ScreenState Screen { get; }
    internal InputState Input { get; }
    internal SceneManagerState Scenes { get; } = new();
    internal LogEvents LogEvents { get; } = new();
    internal UIState UI { get; } = new();
    internal AudioState Audio { get; } = new();
    internal MotionState Motion { get; } = new();
    internal Physics2DState Physics { get; } = new();
    internal AssetRegistry Assets { get; } = new();

    /// <summary>Raised when any rect transform changes (layout and canvas caches).</summary>
    public event Action<RectTransform>? RectTransformChanged;
    internal void NotifyRectChanged(RectTransform rt) => RectTransformChanged?.Invoke(rt);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void CheckMainThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("This engine call can only be made on the main thread.");
    }

    // ---- posting work ----

    public void Post(Action action) => _posted.Enqueue(action);

    public void AddHook(FramePhase phase, Action hook)
    {
        // Hooks of a phase run in the order they were added. One added twice runs twice, and
        // RemoveHook takes away one entry per call.
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<Action>();
        list.Add(hook);
    }

    public void RemoveHook(FramePhase phase, Action hook)
    {
        if (_hooks.TryGetValue(phase, out var list)) list.Remove(hook);
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list) || list.Count == 0) return;
        // The copy lets a hook add or remove hooks; such changes count from the next run of the
        // phase.
        var snapshot = _hookSnapshots.Take(list);
        for (int i = 0; i < snapshot.Count; i++)
        {
            try { snapshot[i](); } catch (Exception e) { Debug.LogException(e); }
        }
        _hookSnapshots.Give(snapshot);
    }

    // ---- registration and life cycle ----

    internal void Register(EngineObject o)
    {
        // Only behaviours are tracked. Their order here is the order in which Start, Update and
        // the other passes call them.
        if (o is Behaviour b) _behaviours.Add(b);
    }

    /// <summary>Runs Awake (and OnEnable) now, or after the current scene build or instantiation.</summary>
    internal void Wake(Component c)
    {
        if (_deferredWakes != null) { _deferredWakes.Add(c); return; }
        WakeNow(c);
    }

    /// <summary>
    /// Awake runs at most once per behaviour. One on an inactive object is passed over and stays
    /// unawoken until OnActiveChanged wakes it.
    /// </summary>
    private void WakeNow(Component c)
    {
        if (c._destroyed || c is not Behaviour b || b._awoken) return;
        if (!b.gameObject.activeInHierarchy) return;
        // Set before the call, so an Awake that toggles its own object doesn't get in here again.
        b._awoken = true;
        try { b.Awake(); } catch (Exception e) { Debug.LogException(e); }
        // Checked afresh because Awake may have destroyed, disabled or deactivated the behaviour.
        if (!b._destroyed && b._enabled && b.gameObject.activeInHierarchy) CallEnable(b);
    }

    /// <summary>Creates objects inside <paramref name="build"/> and wakes their components afterwards, in creation order.</summary>
    public void DeferWakes(Action build)
    {
        // A nested call joins the outer one, so nothing wakes until the outermost build is
        // finished.
        if (_deferredWakes != null) { build(); return; }
        var list = _deferredWakes = new List<Component>();
        try { build(); }
        finally { _deferredWakes = null; }
        // The field is already null here, so components created inside an Awake wake at once
        // instead of joining this list. WakeNow skips those destroyed or deactivated during the
        // build.
        foreach (var c in list) WakeNow(c);
    }

    internal void WakeTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        // An object's own components wake before its children's. The copies allow Awake to add
        // components or children.
        foreach (var c in go._components.ToArray()) Wake(c);
        foreach (var child in go._transform._children.ToArray()) WakeTree(child.gameObject);
    }

    internal void CallEnable(Behaviour b)
    {
        // The flag pairs the calls: OnEnable can't run twice without an OnDisable between, and
        // OnDisable can't run without an earlier OnEnable. Both methods set it before calling out,
        // so re-entry finds it up to date.
        if (b._onEnableCalled) return;
        b._onEnableCalled = true;
        try { b.OnEnable(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallDisable(Behaviour b)
    {
        if (!b._onEnableCalled) return;
        b._onEnableCalled = false;
        try { b.OnDisable(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        foreach (var c in go._components.ToArray())
        {
            if (c is not Behaviour b || b._destroyed) continue;
            if (nowActive)
            {
                // A behaviour that has been inactive since its creation gets Awake first, and that
                // path also calls OnEnable.
                if (!b._awoken) Wake(b);
                else if (b._enabled) CallEnable(b);
            }
            else
            {
                // Coroutines end with deactivation even when the behaviour itself is disabled,
                // since they run independently of the enabled flag.
                b.StopAllCoroutines();
                if (b._awoken && b._enabled) CallDisable(b);
            }
        }
        // A child that is switched off itself was inactive before and remains so, so its whole
        // branch is skipped.
        foreach (var child in go._transform._children.ToArray())
            if (child.gameObject._activeSelf) OnActiveChanged(child.gameObject, nowActive);
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        CheckMainThread();
        // An immediate request is queued once. Delayed requests may pile up for one object;
        // ProcessDestroyQueue passes over those whose object is already gone.
        if (obj._destroyPending && delay <= 0f) return;
        if (delay <= 0f) obj._destroyPending = true;
        // At game time 10 a delay of 2 falls due at 12; a delay of 0 is already due when the
        // current frame ends.
        _destroyQueue.Add((obj, GameTime + delay));
    }

    internal void DestroyNow(EngineObject obj)
    {
        CheckMainThread();
        switch (obj)
        {
            case GameObject go: DestroyTree(go, detach: true); break;
            // A transform can't go without its object, so the whole tree is destroyed. It is a
            // component too, so this case must stay ahead of the next one.
            case Transform t: DestroyTree(t.gameObject, detach: true); break;
            case Component c: DestroyComponent(c); break;
            default: obj._destroyed = true; obj.OnDestroyInternal(); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            // OnDisable comes before OnDestroy, and a behaviour that never woke gets neither.
            if (b._awoken && b._enabled && b.gameObject.activeInHierarchy) CallDisable(b);
            if (b._awoken) { try { b.OnDestroy(); } catch (Exception e) { Debug.LogException(e); } }
            _behaviours.Remove(b);
        }
        // Marked only after the callbacks, so OnDestroy code still sees a live component.
        c._destroyed = true;
        c.gameObject._components.Remove(c);
        c.gameObject._componentsVersion++;
        c.OnDestroyInternal();
    }

    /// <summary>
    /// Runs in three stages: disable this object's behaviours, destroy the children completely,
    /// then destroy this object. A parent's OnDisable thus precedes its children's, while its
    /// OnDestroy follows theirs.
    /// </summary>
    private void DestroyTree(GameObject go, bool detach)
    {
        if (go._destroyed) return;
        // Read once up front, so callbacks that change activity don't alter which behaviours get
        // OnDisable.
        bool active = go.activeInHierarchy;
        foreach (var c in go._components.ToArray())
        {
            if (c is Behaviour b)
            {
                b.StopAllCoroutines();
                if (active && b._awoken && b._enabled) CallDisable(b);
            }
        }
        foreach (var child in go._transform._children.ToArray()) DestroyTree(child.gameObject, detach: false);
        // Copied again, because the callbacks and the children's destruction may have changed the
        // component list.
        foreach (var c in go._components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (b._awoken) { try { b.OnDestroy(); } catch (Exception e) { Debug.LogException(e); } }
                _behaviours.Remove(b);
            }
            c._destroyed = true;
            c.OnDestroyInternal();
        }
        go._destroyed = true;
        // Only the top object is unlinked from its parent; the objects below go down together with
        // the list that holds them.
        if (detach && go._transform._parent != null) go._transform._parent._children.Remove(go._transform);
        go.OnDestroyInternal();
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        // Due entries leave the queue before anything is destroyed, so OnDestroy code may schedule
        // more; those wait for the next frame's pass.
        var due = _destroySnapshots.Take();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            // RemoveAt moves the next entry into this slot, so the index steps back to avoid
            // skipping it.
            if (_destroyQueue[i].due <= GameTime) { due.Add(_destroyQueue[i].obj); _destroyQueue.RemoveAt(i); i--; }
        }
        // An entry may already be gone, destroyed along with a parent or by a second request.
        for (int i = 0; i < due.Count; i++) if (!due[i]._destroyed) DestroyNow(due[i]);
        _destroySnapshots.Give(due);
    }

    // ---- finding ----

    private IEnumerable<GameObject> AllRoots()
    {
        // Roots are copied scene by scene as the caller reaches them, loaded scenes first and
        // persistent objects last, so searches prefer scene objects.
        foreach (var s in _loaded) foreach (var r in s.Roots.ToArray()) if (!r._destroyed) yield return r;
        foreach (var r in PersistentScene.Roots.ToArray()) if (!r._destroyed) yield return r;
    }

    internal GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // "/Canvas/Panel/Title" splits into the root name "Canvas" and the rest "Panel/Title",
            // which Transform.Find resolves below that root.
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var r in AllRoots())
            {
                if (r.name != rootName) continue;
                var t = rest.Length == 0 ? r.transform : r.transform.Find(rest);
                // Transform.Find also returns inactive objects, so activity is checked here; a
                // miss moves on to the next root of the same name.
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var r in AllRoots())
        {
            var f = FindActiveByName(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        // An inactive object hides its whole subtree. Otherwise the search is depth first, an
        // object before its children.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go._transform._children)
        {
            var f = FindActiveByName(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var r in AllRoots())
            foreach (var t in r.GetComponentsInChildren<Transform>())
                if (t.gameObject.tag == tag) return t.gameObject;
        return null;
    }

    internal Component? FindObjectOfType(Type type)
    {
        foreach (var r in AllRoots())
        {
            var c = r.GetComponentInChildren(type, includeInactive: false);
            if (c != null) return c;
        }
        return null;
    }

    internal List<Component> FindObjectsOfType(Type type)
    {
        var list = new List<Component>();
        foreach (var r in AllRoots()) r.CollectInChildren(list, includeInactive: false);
        // Matches by instance, so a base class or an interface finds the components that derive
        // from or implement it.
        return list.Where(type.IsInstanceOfType).ToList();
    }

    // ---- scenes ----

    internal void LoadScene(string name, Action<Scene> builder, LoadSceneMode mode)
    {
        CheckMainThread();
        // The old scenes go before the new one exists, and force lets the last of them go too.
        // ActiveScene still refers to an old scene until it is set below.
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadScene(s, force: true);
        // The path "Levels/Cave.unity" gives the name "Cave" and is kept whole as the path;
        // SceneManager.GetSceneByName matches either.
        var scene = new Scene(Path.GetFileNameWithoutExtension(name), name) { isLoaded = true };
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        // Saved so that a builder that loads another scene gets its own scene back afterwards.
        var previous = _building;
        _building = scene;
        // Unless an outer deferral is running, the wakes happen inside this call too, so objects
        // that Awake creates still land in the new scene, even when it was loaded additively.
        try { DeferWakes(() => builder(scene)); }
        catch (Exception e) { Debug.LogException(e); }
        finally { _building = previous; }
        // Raised after the wakes, and also when the builder threw: the error is logged and the
        // scene stays in the list.
        Scenes.RaiseLoaded(scene, mode);
    }

    internal void UnloadScene(Scene scene, bool force = false)
    {
        // Without force the last loaded scene is kept, so that ActiveScene always has a loaded
        // scene to refer to.
        if (!scene.isLoaded || (!force && _loaded.Count <= 1)) return;
        foreach (var root in scene.Roots.ToArray())
        {
            if (root._destroyed) continue;
            if (root._dontDestroy) { MoveToPersistent(root); continue; }
            // Marked descendants are pulled out before their root is destroyed, or they would go
            // with it. SetParent keeps their world placement and lists them in a scene, from which
            // MoveToPersistent then takes them.
            foreach (var keep in MarkedDescendants(root)) { keep.transform.SetParent(null, true); MoveToPersistent(keep); }
            DestroyNow(root);
        }
        scene.isLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene) && _loaded.Count > 0) ActiveScene = _loaded[0];
        Scenes.RaiseUnloaded(scene);
    }

    private static List<GameObject> MarkedDescendants(GameObject root)
    {
        var list = new List<GameObject>();
        void Walk(Transform t)
        {
            foreach (var c in t._children.ToArray())
            {
                // There is no descent below a marked object, because its subtree moves along with
                // it.
                if (c.gameObject._dontDestroy) list.Add(c.gameObject);
                else Walk(c);
            }
        }
        Walk(root.transform);
        return list;
    }

    private void MoveToPersistent(GameObject go)
    {
        go._scene?.RemoveRoot(go);
        go._scene = PersistentScene;
        PersistentScene.AddRoot(go);
    }

    /// <summary>Objects marked to survive are kept in the persistent scene once their scene goes.</summary>
    internal void EnsurePersistentRoot(GameObject go)
    {
        // A marked child stays under its parent for now; UnloadScene detaches it when the scene
        // goes.
        if (go.transform.parent == null) MoveToPersistent(go);
    }

    // ---- frame loop ----

    /// <summary>Runs one frame. <paramref name="deltaSeconds"/> advances a manual clock first (tests); null reads the clock.</summary>
    public void RunFrame(double? deltaSeconds = null)
    {
        CheckMainThread();
        // With any other clock the given delta is ignored and the frame uses the time that really
        // passed.
        if (deltaSeconds is double d && Clock is ManualClock mc) mc.Advance(d);
        var prevCtx = SynchronizationContext.Current;
        // Await continuations captured during the frame are handed to this world's context; the
        // previous one is put back in the finally block.
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            double now = Clock.RealtimeSeconds;
            // The lower bound covers a clock that steps back, the upper one a long stall: after 2
            // seconds with the default limit, the frame counts about 0.333 seconds and the rest is
            // dropped.
            double unscaled = Math.Clamp(now - _lastFrameRealtime, 0, MaximumDeltaTime);
            _lastFrameRealtime = now;
            FrameCount++;
            UnscaledDeltaTime = (float)unscaled;
            DeltaTime = (float)(unscaled * TimeScale);
            UnscaledTime += unscaled;
            GameTime += DeltaTime;

            RunHooks(FramePhase.Input);
            // Runs before the snapshot, so active behaviours created by posted work can get Start
            // and Update in this same frame.
            DrainPosted();

            // One snapshot serves Start, Update, coroutines and LateUpdate. Behaviours created
            // during these passes wait for the next frame.
            var snapshot = _behaviourSnapshots.Take(_behaviours);
            for (int i = 0; i < snapshot.Count; i++)
            {
                var b = snapshot[i];
                if (b._started || !b.isActiveAndEnabled || !b._awoken) continue;
                // Set before the call, so a Start that throws isn't repeated. A disabled behaviour
                // is passed over and gets its Start in a frame where it is enabled.
                b._started = true;
                try { b.Start(); } catch (Exception e) { Debug.LogException(e); }
            }
            float t = (float)GameTime;
            for (int i = 0; i < snapshot.Count; i++)
            {
                var b = snapshot[i];
                // A behaviour enabled in the middle of this pass hasn't had its Start yet and must
                // wait for the next frame.
                if (!b._started || !b.isActiveAndEnabled) continue;
                try { b.Update(); } catch (Exception e) { Debug.LogException(e); }
                // Update may have destroyed or disabled the behaviour, so its state is checked
                // again before its timed invokes run.
                if (!b._destroyed && b.isActiveAndEnabled) b.RunInvokes(t, _invokeSnapshots);
            }
            for (int i = 0; i < snapshot.Count; i++)
            {
                var b = snapshot[i];
                // Only the object has to be active; the coroutines of a disabled behaviour keep
                // running.
                if (b._destroyed || b._coroutines.Count == 0 || !b.gameObject.activeInHierarchy) continue;
                var routines = _routineSnapshots.Take(b._coroutines);
                for (int j = 0; j < routines.Count; j++)
                {
                    var co = routines[j];
                    // Coroutines parked for a later phase are left to ResumeParked.
                    if (co.WaitsForEndOfFrame || co.WaitsForFixedUpdate) continue;
                    co.Step();
                    if (co.Finished) b._coroutines.Remove(co);
                }
                _routineSnapshots.Give(routines);
            }
            RunHooks(FramePhase.AfterUpdate);
            for (int i = 0; i < snapshot.Count; i++)
            {
                var b = snapshot[i];
                if (!b._started || !b.isActiveAndEnabled) continue;
                try { b.LateUpdate(); } catch (Exception e) { Debug.LogException(e); }
            }
            _behaviourSnapshots.Give(snapshot);

            _fixedAccumulator += DeltaTime;
            int steps = 0;
            // Turns uneven frames into equal steps: at 0.02 a frame of 0.05 seconds runs two steps
            // and carries about 0.01 over. The cap of 50 bounds the work of one frame, and time
            // left beyond it stays in the accumulator.
            while (_fixedAccumulator >= FixedDeltaTime && steps < 50)
            {
                _fixedAccumulator -= FixedDeltaTime;
                steps++;
                FixedTime += FixedDeltaTime;
                InFixedStep = true;
                var fixedSnapshot = _behaviourSnapshots.Take(_behaviours);
                for (int i = 0; i < fixedSnapshot.Count; i++)
                {
                    var b = fixedSnapshot[i];
                    if (!b._started || !b.isActiveAndEnabled) continue;
                    try { b.FixedUpdate(); } catch (Exception e) { Debug.LogException(e); }
                }
                _behaviourSnapshots.Give(fixedSnapshot);
                // Physics follows FixedUpdate, so changes made there count in the same step, and
                // coroutines waiting for the step resume after it.
                try { Physics.Step(FixedDeltaTime); } catch (Exception e) { Debug.LogException(e); }
                ResumeParked(fixedStep: true);
                InFixedStep = false;
            }

            RunHooks(FramePhase.PreRender);
            ResumeParked(fixedStep: false);
            RunHooks(FramePhase.EndOfFrame);
            // Comes last, so an object given up during the frame stays usable through all of its
            // passes.
            ProcessDestroyQueue();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prevCtx);
        }
    }

    /// <summary>
    /// Resumes the coroutines waiting for one phase: after each fixed step when fixedStep is true,
    /// otherwise once near the frame's end.
    /// </summary>
    private void ResumeParked(bool fixedStep)
    {
        var snapshot = _behaviourSnapshots.Take(_behaviours);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var b = snapshot[i];
            if (b._destroyed || b._coroutines.Count == 0) continue;
            var routines = _routineSnapshots.Take(b._coroutines);
            for (int j = 0; j < routines.Count; j++)
            {
                var co = routines[j];
                if (fixedStep ? !co.WaitsForFixedUpdate : !co.WaitsForEndOfFrame) continue;
                co.ResumeFromPhase();
                if (co.Finished) b._coroutines.Remove(co);
            }
            _routineSnapshots.Give(routines);
        }
        _behaviourSnapshots.Give(snapshot);
    }

    private void DrainPosted()
    {
        while (LogEvents.TryDequeue(out var e)) Debug.RaiseMainThread(LogEvents, e);
        // Queued log entries are raised first, so listeners hear of them before the posted actions
        // run.
        _posted.Drain();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each (manual clock).</summary>
    public void Step(int frames = 1, double dt = 1.0 / 30.0)
    {
        for (int i = 0; i < frames; i++) RunFrame(dt);
    }

    /// <summary>
    /// Runs frames of <paramref name="dt"/> seconds each (manual clock) until <paramref name="condition"/> holds, and
    /// says whether it did. A given <paramref name="maxFrames"/> is a budget of game time: at most that many frames
    /// run. With a real sleep after each frame (<paramref name="realSleepMs"/>) the run waits for work on other
    /// threads (sockets, downloads, loaders); without a frame budget the wall clock alone ends it, so a slow machine
    /// gets the same chance as a fast one. Back to back, the budget is 1000 frames unless given. The
    /// <paramref name="timeout"/> (30 seconds unless given) ends every run.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int? maxFrames = null, double dt = 1.0 / 30.0, int realSleepMs = 0, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        bool sleeping = realSleepMs > 0;
        int budget = maxFrames ?? (sleeping ? int.MaxValue : 1000);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int frames = 0; ; frames++)
        {
            // Tested before the limits, so the outcome of the last frame still counts: a budget of
            // 3 runs up to three frames and tests four times, and a budget of 0 tests once.
            if (condition()) return true;
            if (frames >= budget || System.Diagnostics.Stopwatch.GetElapsedTime(started) >= limit) return false;
            RunFrame(dt);
            if (sleeping) Thread.Sleep(realSleepMs);
        }
    }

    // ---- application events ----

    public void SetPause(bool paused)
    {
        IsPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused));
    }

    public void SetFocus(bool focus)
    {
        HasFocus = focus;
        Broadcast(b => b.OnApplicationFocus(focus));
    }

    internal void RequestQuit(int code, string? message)
    {
        // The first request fixes the exit code and message. This only records it; Quit makes the
        // calls to the behaviours.
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = code;
        QuitMessage = message;
    }

    /// <summary>Sends the quit call to every behaviour and raises the quitting event (the player, at shutdown).</summary>
    public void Quit()
    {
        Broadcast(b => b.OnApplicationQuit());
        try { Quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }

    private void Broadcast(Action<Behaviour> call)
    {
        // The copy lets a handler create or destroy behaviours, and each one's state is checked
        // just before its call.
        foreach (var b in _behaviours.ToArray())
        {
            // Objects that never woke (template objects held by bundles) get no application events.
            if (!b.isActiveAndEnabled || !b._awoken) continue;
            try { call(b); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the teardown, so a Dispose call from an OnDestroy returns at once.
        _disposed = true;
        // A failure in one root must not keep the others from being destroyed, so it is swallowed.
        foreach (var r in AllRoots().ToArray()) { try { DestroyTree(r, detach: false); } catch { } }
        lock (s_createLock)
        {
            // Disposing a world that is no longer current leaves the newer one in place.
            if (ReferenceEquals(s_current, this)) s_current = null;
        }
    }
}

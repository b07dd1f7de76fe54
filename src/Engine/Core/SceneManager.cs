namespace Engine;

/// <summary>
/// Scene loading. Build scenes are registered by name with a builder; other sources (bundles)
/// register a resolver that returns a builder for a scene path. Build scenes ship with the player and are
/// registered once per process; the scene events and the sources belong to the current world.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> s_buildScenes = new(StringComparer.OrdinalIgnoreCase);

    private static SceneManagerState S => World.Current.Scenes;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded { add => S.Loaded += value; remove => S.Loaded -= value; }
    public static event Action<Scene>? sceneUnloaded { add => S.Unloaded += value; remove => S.Unloaded -= value; }
    public static event Action<Scene, Scene>? activeSceneChanged { add => S.ActiveChanged += value; remove => S.ActiveChanged -= value; }

    /// <summary>Registers a scene that ships with the player, built in code.</summary>
    public static void RegisterBuildScene(string name, Action<Scene> builder)
    {
        lock (s_buildScenes) s_buildScenes[name] = builder;
    }

    public static bool IsBuildScene(string name) { lock (s_buildScenes) return s_buildScenes.ContainsKey(name); }

    /// <summary>Adds a resolver consulted for scene names that are not build scenes.</summary>
    public static void AddSceneSource(Func<string, Action<Scene>?> source) => S.AddSource(source);
    public static void RemoveSceneSource(Func<string, Action<Scene>?> source) => S.RemoveSource(source);

    private static Action<Scene>? Resolve(string nameOrPath)
    {
        lock (s_buildScenes) if (s_buildScenes.TryGetValue(nameOrPath, out var b)) return b;
        return S.ResolveFromSources(nameOrPath);
    }

    public static Scene GetActiveScene() => World.Current.ActiveScene;
    public static int sceneCount => World.Current.LoadedScenes.Count;
    public static Scene GetSceneAt(int index) => World.Current.LoadedScenes[index];
    public static Scene? GetSceneByName(string name) => World.Current.LoadedScenes.FirstOrDefault(s => s.name == name || s.path == name);

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded) return false;
        var old = World.Current.ActiveScene;
        World.Current.ActiveScene = scene;
        S.RaiseActiveChanged(old, scene);
        return true;
    }

    public static void LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = Resolve(nameOrPath);
        if (builder == null)
        {
            Debug.LogError($"Scene '{nameOrPath}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return;
        }
        World.Current.LoadScene(nameOrPath, builder, mode);
    }

    /// <summary>Loads over the next frame; the returned operation is done once the scene stands.</summary>
    public static AsyncOperation? LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = Resolve(nameOrPath);
        if (builder == null)
        {
            Debug.LogError($"Scene '{nameOrPath}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return null;
        }
        var op = new AsyncOperation();
        var world = World.Current;
        world.Post(() =>
        {
            if (!op.allowSceneActivation) { op.progress = 0.9f; world.Post(() => Retry(op, world, nameOrPath, builder, mode)); return; }
            world.LoadScene(nameOrPath, builder, mode);
            op.Complete();
        });
        return op;
    }

    private static void Retry(AsyncOperation op, World world, string name, Action<Scene> builder, LoadSceneMode mode)
    {
        if (!op.allowSceneActivation) { world.Post(() => Retry(op, world, name, builder, mode)); return; }
        world.LoadScene(name, builder, mode);
        op.Complete();
    }

    public static AsyncOperation? UnloadSceneAsync(string nameOrPath)
    {
        var scene = GetSceneByName(nameOrPath);
        return scene == null ? null : UnloadSceneAsync(scene);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        var world = World.Current;
        if (!scene.isLoaded || world.LoadedScenes.Count <= 1) return null;
        var op = new AsyncOperation();
        world.Post(() => { world.UnloadScene(scene); op.Complete(); });
        return op;
    }
}

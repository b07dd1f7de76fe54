/*
 * Backs SceneManager for one world: sources supply a builder when no build scene has the requested
 * name, and World raises the loaded and unloaded events once its scene list is up to date.
 */
namespace Engine;

/// <summary>What <see cref="SceneManager"/> keeps per world: the scene events and the scene sources.</summary>
internal sealed class SceneManagerState
{
    private readonly List<Func<string, Action<Scene>?>> _sources = new();

    public event Action<Scene, LoadSceneMode>? Loaded;
    public event Action<Scene>? Unloaded;
    public event Action<Scene, Scene>? ActiveChanged;

    internal void AddSource(Func<string, Action<Scene>?> source) { lock (_sources) _sources.Add(source); }
    internal void RemoveSource(Func<string, Action<Scene>?> source) { lock (_sources) _sources.Remove(source); }

    internal Action<Scene>? ResolveFromSources(string nameOrPath)
    {
        Func<string, Action<Scene>?>[] sources;
        // The sources run on a copy outside the lock, so one may add or remove sources while being
        // asked.
        lock (_sources) sources = _sources.ToArray();
        foreach (var s in sources)
        {
            // Sources are asked in the order they were added, and the first builder returned wins.
            var r = s(nameOrPath);
            if (r != null) return r;
        }
        return null;
    }

    internal void RaiseLoaded(Scene s, LoadSceneMode m)
    {
        try { Loaded?.Invoke(s, m); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void RaiseUnloaded(Scene s)
    {
        try { Unloaded?.Invoke(s); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void RaiseActiveChanged(Scene old, Scene now) => ActiveChanged?.Invoke(old, now);
}

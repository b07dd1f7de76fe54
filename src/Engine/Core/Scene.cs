/*
 * Keeps one scene's identity and its ordered list of root objects. World creates scenes, sets
 * isLoaded and takes the roots down on unload, while Transform adds or removes a root as an object
 * loses or gains a parent.
 */
namespace Engine;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private static int s_nextHandle;

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
        // Interlocked keeps handles distinct across threads; the first scene of the process gets
        // 1.
        handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string name { get; }
    public string path { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }
    public int buildIndex { get; internal set; } = -1;
    public bool IsValid() => isLoaded;
    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r._destroyed).ToArray();
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);
    internal void MoveRoot(GameObject go, int index)
    {
        // The clamp runs after the removal, so with three roots an index of 2 or more puts the
        // object last.
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}

using AssetBundles;
using Engine;

namespace Plugins.Pellaro;

/// <summary>
/// The bundle loader: opens bundle files from the persistent bundle folder, hands out counted
/// <see cref="Bundle"/> handles with their dependencies, throttles asynchronous opens and closes bundles
/// whose count has fallen to zero one frame after finding them so. Driven once per frame by <see cref="Assets"/>.
/// </summary>
public static class Bundles
{
    public const string ShaderAssetBundleName = "shaders.assetbundle";

    private static readonly List<Bundle> _bundles = new();
    private static readonly ListedNames<Bundle> s_listedNames = new(_bundles);
    private static readonly Dictionary<string, int> _resident_bundles = new(StringComparer.Ordinal);
    private static readonly List<Bundle> _unusedBundles = new();
    private static readonly List<Bundle> _ready2Load = new();
    private static readonly List<Bundle> _loading = new();

    // The bundles whose dependencies are being loaded right now, outermost first.
    private static readonly List<Bundle> s_chain = new();

    /// <summary>Most asynchronous opens running at once; 0 or less turns throttling off.</summary>
    public static int MAX_LOAD_SIZE_PERFREME { get; set; } = 3;

    public static List<Bundle> BundleList => _bundles;

    /// <summary>Kept for scripts; the host does not read it.</summary>
    public static string[]? activeVariants { get; set; }

    public static AssetBundleDependencies? dependencies { get; set; }

    public static AssetBundleDependencies? curDependencies => dependencies;

    /// <summary>Shared handle for missing files; keeps the first missing file's text.</summary>
    public static Bundle? bundle_notexist { get; private set; }

    public static bool EnableCleanupSkipList { get; set; }

    /// <summary>Name fragments of bundles whose loaded objects must survive their unload.</summary>
    public static List<string> CleanupSkipList { get; } = new();

    // Position and item of the per-frame walk.
    internal static int _updateIndex;
    internal static Bundle? _updateItem;

    internal static IReadOnlyList<Bundle> ReadyToLoad => _ready2Load;
    internal static IReadOnlyList<Bundle> Loading => _loading;
    internal static IReadOnlyList<Bundle> UnusedBundles => _unusedBundles;

    // ---- start ----

    public static void Initialize(string path, Action? onSuccess, Action<string>? onError)
    {
        dependencies = AssetBundleDependencies.Load(path);
        if (dependencies == null)
        {
            onError?.Invoke("Load Dependencies error in " + path);
            return;
        }
        if (onSuccess == null) return;
        Load(ShaderAssetBundleName, true);
        SetAssetBundleResident(ShaderAssetBundleName, true);
        onSuccess();
    }

    // ---- loading ----

    public static Bundle Load(string assetBundleName, bool noDependency) => LoadInternal(assetBundleName, noDependency, false, out _);

    public static Bundle LoadAsync(string assetBundleName, bool noDependency) => LoadInternal(assetBundleName, noDependency, true, out _);

    /// <summary>
    /// The shared load. <paramref name="onChain"/> tells that the handle is one whose dependencies are being
    /// loaded further up this very call: it is neither counted nor linked again, so cycles hold no counts.
    /// </summary>
    private static Bundle LoadInternal(string assetBundleName, bool noDependency, bool asyncMode, out bool onChain)
    {
        onChain = false;
        if (string.IsNullOrEmpty(assetBundleName))
            return ErrorBundle(LoaderText.Frame + string.Format(System.Globalization.CultureInfo.InvariantCulture,
                " [Bundles] [Load] assetBundleName==null noDependency={0} asyncMode={1} ", LoaderText.Flag(noDependency), LoaderText.Flag(asyncMode)) + LoaderText.Stack());
        if (!noDependency && dependencies == null)
            return ErrorBundle(LoaderText.Frame + " [Bundles] [Load] Initialize AssetBundleDependencies First!!! assetBundleName=" + assetBundleName
                               + " asyncMode=" + LoaderText.Flag(asyncMode) + " " + LoaderText.Stack());
        // Names come from lists and maps read from files; one that could leave the bundle folder is refused.
        if (!AssetBundleUtility.IsSafeBundleName(assetBundleName))
            return ErrorBundle(LoaderText.Frame + " [Bundles] [Load] refused assetBundleName=" + assetBundleName);

        string path = BundlePath(assetBundleName);
        Bundle? bundle = Find(path);
        if (bundle != null)
        {
            if (s_chain.Contains(bundle))
            {
                onChain = true;
                return bundle;
            }
            if (!asyncMode) FinishNow(bundle);
            bundle.Retain();
            return bundle;
        }

        if (IsUrl(path)) bundle = new WebBundle { cache = !noDependency };
        else if (!File.Exists(path))
        {
            if (bundle_notexist == null)
            {
                bundle_notexist = new Bundle();
                bundle_notexist.SetError("[Assets][Load] bundle doesn't exist " + path);
            }
            return bundle_notexist;
        }
        else bundle = asyncMode ? new BundleAsync() : new Bundle();

        bundle.name = path;
        bundle.assetBundleName = assetBundleName;
        bundle.listed = true;
        _bundles.Add(bundle);
        s_listedNames.Added(bundle);

        if (MAX_LOAD_SIZE_PERFREME <= 0) bundle.Load();
        else if (bundle is BundleAsync or WebBundle) _ready2Load.Add(bundle);
        else bundle.Load();

        if (!noDependency)
        {
            s_chain.Add(bundle);
            try
            {
                foreach (var dep in GetAllDependencies(assetBundleName) ?? AssetBundleDependencies.emptyArray)
                {
                    var d = LoadInternal(dep, false, asyncMode, out bool skip);
                    if (skip) continue;
                    if (LoaderText.IsSet(d.error)) Debug.LogError("[Assets] error LoadDependencies " + dep + " for " + assetBundleName);
                    bundle.dependencies.Add(d);
                }
            }
            finally { s_chain.RemoveAt(s_chain.Count - 1); }
        }

        bundle.Retain();
        return bundle;
    }

    private static Bundle ErrorBundle(string message)
    {
        var b = new Bundle();
        b.SetError(message);
        return b;
    }

    /// <summary>Whether the bundle of that relative name is in the loader's list (open, opening or failed).</summary>
    internal static bool IsListed(string assetBundleName) => Find(BundlePath(assetBundleName)) != null;

    // Full file paths by relative name, for the bundle folder they were made for: a load of a bundle already
    // listed then builds no path string.
    private static readonly Dictionary<string, string> s_paths = new(StringComparer.Ordinal);
    private static string? s_pathsRoot;

    private static string BundlePath(string assetBundleName)
    {
        string root = AssetBundleUtility.GetPersistentDataPath();
        if (!ReferenceEquals(root, s_pathsRoot) || s_paths.Count >= 4096)
        {
            s_paths.Clear();
            s_pathsRoot = root;
        }
        if (!s_paths.TryGetValue(assetBundleName, out var path))
            s_paths[assetBundleName] = path = AssetBundleUtility.GetPersistentDataPath(assetBundleName);
        return path;
    }

    private static Bundle? Find(string path)
    {
        var known = s_listedNames.Find(path, out bool walk);
        if (!walk) return known;
        foreach (var b in _bundles)
            if (b.name == path) return b;
        return null;
    }

    private static bool IsUrl(string path) =>
        path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal)
        || path.StartsWith("file://", StringComparison.Ordinal) || path.StartsWith("ftp://", StringComparison.Ordinal);

    /// <summary>Opens a pending bundle and its dependencies now, for a synchronous caller that found it.</summary>
    internal static void FinishNow(Bundle bundle)
    {
        if (!Pending(bundle)) return;
        FinishNow(bundle, new HashSet<Bundle>(ReferenceEqualityComparer.Instance));
    }

    private static bool Pending(Bundle b)
    {
        if (b is BundleAsync && b.loadState != LoadState.Loaded) return true;
        foreach (var d in b.dependencies)
            if (d is BundleAsync && d.loadState != LoadState.Loaded) return true;
        return false;
    }

    private static void FinishNow(Bundle bundle, HashSet<Bundle> seen)
    {
        if (!seen.Add(bundle)) return;
        foreach (var d in bundle.dependencies) FinishNow(d, seen);
        if (bundle is BundleAsync ba && ba.FinishNow()) _ready2Load.Remove(ba);
    }

    // ---- giving back ----

    public static void Unload(Bundle? bundle)
    {
        if (bundle == null) return;
        bundle.Release();
        for (int i = 0; i < _unusedBundles.Count; i++)
        {
            var u = _unusedBundles[i];
            if (u.name != bundle.name) continue;
            u.Unload();
            _unusedBundles.RemoveAt(i);
            return;
        }
    }

    /// <summary>Gives back one count on the first listed bundle named so (full path or relative bundle name).</summary>
    public static void Unload(string assetBundleName)
    {
        var b = FindByKey(assetBundleName);
        if (b != null) Unload(b);
    }

    /// <summary>Gives back one count and closes the engine bundle at once, whatever the count.</summary>
    public static void UnloadForce(string assetBundleName)
    {
        var b = FindByKey(assetBundleName);
        if (b == null) return;
        _unusedBundles.Add(b);
        Unload(b);
    }

    private static Bundle? FindByKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        foreach (var b in _bundles)
            if (b.name == key || b.assetBundleName == key) return b;
        return null;
    }

    private static void UnloadDependencies(Bundle bundle)
    {
        foreach (var d in bundle.dependencies) d.Release();
        bundle.dependencies.Clear();
    }

    // ---- resident bundles and the skip list ----

    public static void SetAssetBundleResident(string assetBundleName, bool resident)
    {
        if (assetBundleName == null) return;
        if (resident) _resident_bundles[assetBundleName] = 1;
        else _resident_bundles.Remove(assetBundleName);
    }

    public static bool IsAssetBundleResident(string assetBundleName) => assetBundleName != null && _resident_bundles.ContainsKey(assetBundleName);

    public static void SetCleanupSkipList(string item, bool resident)
    {
        if (string.IsNullOrEmpty(item))
        {
            Debug.LogError("[Bundles] SetCleanupSkipList item == null " + LoaderText.Stack());
            return;
        }
        if (resident)
        {
            if (!CleanupSkipList.Contains(item)) CleanupSkipList.Add(item);
        }
        else CleanupSkipList.RemoveAll(e => e.Contains(item, StringComparison.Ordinal));
    }

    // The skip list names bundles by fragments of their relative name, never of the folder they sit in.
    private static bool KeepObjects(Bundle b)
    {
        if (!EnableCleanupSkipList) return false;
        foreach (var e in CleanupSkipList)
            if (b.assetBundleName.Contains(e, StringComparison.Ordinal)) return true;
        return false;
    }

    private static void Close(Bundle b)
    {
        if (KeepObjects(b)) b.UnloadFalse();
        else b.Unload();
    }

    // ---- queries ----

    public static void SetMaxLoadSize(int size) => MAX_LOAD_SIZE_PERFREME = size;

    public static string[]? GetAllDependencies(string assetBundleName) => dependencies?.GetAllDependencies(assetBundleName);

    /// <summary>Appends the name and, recursively, each of its dependencies that the list lacks.</summary>
    public static void GetDependencies(string assetBundleName, List<string> list)
    {
        if (list == null || string.IsNullOrEmpty(assetBundleName)) return;
        if (!list.Contains(assetBundleName)) list.Add(assetBundleName);
        var all = GetAllDependencies(assetBundleName);
        if (all == null) return;
        foreach (var dep in all)
        {
            if (list.Contains(dep)) continue;
            list.Add(dep);
            GetDependencies(dep, list);
        }
    }

    public static bool IsProsessRunning => _ready2Load.Count > 0 || _loading.Count > 0;

    public static void UnloadAllAssetBundles(bool unloadAllObjects) => AssetBundle.UnloadAllAssetBundles(unloadAllObjects);

    // ---- per-frame pass ----

    internal static void Update()
    {
        int max = MAX_LOAD_SIZE_PERFREME;
        if (max > 0 && _ready2Load.Count > 0)
        {
            // Closed or already opened entries are not waiting any more.
            _ready2Load.RemoveAll(b => b.loadState != LoadState.Init);
            for (int i = 0; i < Math.Min(max - _loading.Count, _ready2Load.Count);)
            {
                var b = _ready2Load[i];
                b.Load();
                _loading.Add(b);
                _ready2Load.RemoveAt(i);
            }
        }

        // A failed open is done too: it must not keep its slot.
        if (max > 0) _loading.RemoveAll(b => b.loadState is LoadState.Loaded or LoadState.Unload || (LoaderText.IsSet(b.error) && b.isDone));

        if (_unusedBundles.Count > 0)
        {
            var closing = _unusedBundles.ToArray();
            _unusedBundles.Clear();
            foreach (var b in closing) Close(b);
        }

        for (_updateIndex = 0; _updateIndex < _bundles.Count;)
        {
            var b = _updateItem = _bundles[_updateIndex];
            if (!b.Update() && b.IsUnused && !IsAssetBundleResident(b.assetBundleName))
            {
                _unusedBundles.Add(b);
                UnloadDependencies(b);
                _bundles.RemoveAt(_updateIndex);
                s_listedNames.Removed(b);
            }
            else _updateIndex++;
        }
        _updateItem = null;
    }

    // ---- closing everything ----

    public static void Cleanup()
    {
        _ready2Load.Clear();
        _loading.Clear();
        for (int i = _bundles.Count - 1; i >= 0; i--)
        {
            var b = _bundles[i];
            if (b != null) Close(b);
            _bundles.RemoveAt(i);
            if (b != null) s_listedNames.Removed(b);
        }
        for (int i = _unusedBundles.Count - 1; i >= 0; i--)
        {
            var b = _unusedBundles[i];
            if (b != null) Close(b);
            _unusedBundles.RemoveAt(i);
        }
    }

    /// <summary>Back to the state of a fresh process (tests, benchmarks).</summary>
    internal static void ResetState()
    {
        _bundles.Clear();
        s_listedNames.Clear();
        s_paths.Clear();
        s_pathsRoot = null;
        _resident_bundles.Clear();
        _unusedBundles.Clear();
        _ready2Load.Clear();
        _loading.Clear();
        s_chain.Clear();
        MAX_LOAD_SIZE_PERFREME = 3;
        activeVariants = null;
        dependencies = null;
        bundle_notexist = null;
        EnableCleanupSkipList = false;
        CleanupSkipList.Clear();
        _updateIndex = 0;
        _updateItem = null;
        Bundle.OpenFile = AssetBundle.LoadFromFile;
        Bundle.OpenFileAsync = AssetBundle.LoadFromFileAsync;
    }
}

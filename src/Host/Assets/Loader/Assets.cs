/*
 * Turns a requested path into a counted handle and drives that handle until it is finished and
 * unheld. A load first looks for a listed handle of the same path; failing that it resolves the
 * path to a bundle name, picks the handle class, lists and starts the handle and takes one count
 * for the caller. The component's Update calls RunPass, which advances the listed handles, closes
 * the finished ones without users and then lets the bundle loader follow. Ordinary paths need
 * LoadAssetsMap to have run; without a map just templates found by search and URLs can load. The
 * lists, the name index and the error text are static and shared by these steps.
 */
using AssetBundles;
using Engine;

namespace Plugins.Pellaro;

/// <summary>
/// The loader's front: asset paths to counted handles through the asset-path map, files and URLs through web
/// requests, scenes by package path. One instance on the persistent object "Assets" runs the per-frame pass:
/// handles are advanced, those done without users closed in the same pass, then the bundle loader's pass runs.
/// </summary>
public sealed class Assets : MonoBehaviour
{
    /// <summary>
    /// Set by whichever runs first, Awake or Initialize, and cleared when that component is
    /// destroyed, so that a later Initialize can set up another.
    /// </summary>
    private static Assets? s_instance;

    // Position and item of the per-frame walk.
    private static int s_index;
    private static Asset? s_item;

    /// <summary>Kept for scripts; the host does not read it.</summary>
    public static bool DEBUG { get; set; }

    /// <summary>Kept for scripts; the host does not read it.</summary>
    public static string? DEBUGAB { get; set; }

    /// <summary>Text of the last failed path lookup.</summary>
    public static string? error { get; set; }

    /// <summary>
    /// Null until LoadAssetsMap has read a map. A language map is read into this same object, not
    /// into a second one.
    /// </summary>
    public static AssetsPathMapping? assetsPathMapping { get; set; }

    /// <summary>Every live asset and scene handle, in creation order.</summary>
    public static List<Asset> _assets { get; } = new();

    /// <summary>
    /// Finds a handle by name without walking _assets. The places here that change _assets report
    /// it afterwards through Added, Removed or Clear; a new one must do the same, or Load would
    /// miss listed handles or return closed ones.
    /// </summary>
    private static readonly ListedNames<Asset> s_listedNames = new(_assets);

    /// <summary>Handles put aside during the current pass, closed at its end.</summary>
    public static List<Asset> _unusedAssets { get; } = new();

    /// <summary>Shared error handle: the map named no bundle.</summary>
    public static Asset? asset_noABName { get; private set; }

    /// <summary>Shared error handle: the mapped bundle file is missing.</summary>
    public static Asset? asset_notexist { get; private set; }

    /// <summary>Asset paths that <see cref="Cleanup"/> leaves alone.</summary>
    public static List<string> CleanupSkipList { get; } = new();

    // ---- start ----

    public static void Initialize(Action? onSuccess, Action<string>? onError)
    {
        if (s_instance is null || !s_instance)
        {
            var found = FindObjectOfType<Assets>();
            if (found == null)
            {
                var go = new GameObject("Assets");
                found = go.AddComponent<Assets>();
                DontDestroyOnLoad(go);
            }
            s_instance = found;
        }
        // Outside the check above: a repeated Initialize keeps the component but runs the bundle
        // loader's initialization again with the new callbacks.
        Bundles.Initialize(AssetBundleUtility.GetPersistentDataPath(), onSuccess, onError);
    }

    protected override void Awake()
    {
        // Covers a component that was not created by Initialize. A later copy finds the place
        // taken and leaves it alone.
        if (s_instance is null || !s_instance) s_instance = this;
    }

    protected override void OnDestroy()
    {
        // Compared by reference, so destroying a second copy does not stop the one that runs the
        // pass.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    protected override void Update()
    {
        // A second copy of the component must not run the pass twice.
        if (ReferenceEquals(s_instance, this)) RunPass();
    }

    // ---- path maps ----

    public static bool LoadAssetsMap(Action<string>? onError)
    {
        if (assetsPathMapping != null) Debug.Log("[AssetsPath] reload AssetsPathMapping");
        var bundle = Bundles.Load(AssetsPathMapping.GetABFileName(null), false);
        if (LoaderText.IsSet(bundle.error))
        {
            onError?.Invoke("LoadAssetsMap error, FORCE QUIT.\n" + (error ?? ""));
            GiveBackMapBundle(bundle);
            return false;
        }
        var text = bundle.assetBundle?.LoadAsset(AssetsPathMapping.GetTextAssetName(null), typeof(TextAsset)) as TextAsset;
        if (text != null)
        {
            // A reload builds a new map and swaps it in once Initialize has returned, so a
            // language map read into the old object has to be loaded again.
            var map = new AssetsPathMapping();
            map.Initialize(text.text);
            assetsPathMapping = map;
        }
        // Closing a bundle through Bundle.Unload destroys the objects loaded from it, the
        // TextAsset included, so the text must be read before this line.
        GiveBackMapBundle(bundle);
        // True reports that the bundle opened without error. If it held no such text asset,
        // assetsPathMapping stays as it was.
        return true;
    }

    public static bool LoadAssetsMapForLanguage(string language, Action<string>? onError)
    {
        if (assetsPathMapping == null)
        {
            Debug.LogError("[AssetsPath] LoadAssetsMapForLanguage error. assetsPathMapping is null, should LoadAssetsMap first.");
            return false;
        }
        // A null language stays null and so leads to the same names that LoadAssetsMap uses;
        // "French" goes on as "french".
        string? lower = language?.ToLowerInvariant();
        // "English" is the default language, whatever its case here.
        if (lower == AssetBundleConfig.DefaultLanguage.ToLowerInvariant()) lower = null;
        var bundle = Bundles.Load(AssetsPathMapping.GetABFileName(lower), false);
        if (LoaderText.IsSet(bundle.error))
        {
            onError?.Invoke("LoadAssetsMapForLanguage error, FORCE QUIT.\n" + (error ?? ""));
            GiveBackMapBundle(bundle);
            return false;
        }
        if (bundle.assetBundle?.LoadAsset(AssetsPathMapping.GetTextAssetName(lower), typeof(TextAsset)) is TextAsset text)
            assetsPathMapping.Initialize(text.text);
        GiveBackMapBundle(bundle);
        return true;
    }

    // A failed listed handle is given back too, so a later try opens the file afresh.
    private static void GiveBackMapBundle(Bundle bundle)
    {
        // The check keeps handles that Bundles.Load returned without listing them away from
        // Bundles.Unload.
        if (bundle.listed) Bundles.Unload(bundle);
    }

    // ---- path lookup ----

    public static bool GetAssetBundleName(string path, out string? assetbundleName, bool search)
    {
        // Besides the result this leaves its reason in the static error text, which LoadAsset
        // copies onto the handle when the answer is false. A null path is looked up as an empty
        // one.
        path ??= "";
        assetbundleName = null;
        var map = assetsPathMapping;
        if (map != null)
        {
            // Cleared first, so that text left by an earlier lookup is not blamed on this path.
            error = null;
            // The extension decides just the log line here; the lookup goes on either way.
            if (!EndsWithAny(path, ".prefab", ".lua.bytes", ".png", ".jpg", ".asset")) Debug.LogError("GetAssetBundleName for " + path);
            if (map.MapAssetPath(path, out assetbundleName)) return true;
            assetbundleName = null;
            if (!(search && path.EndsWith(".prefab", StringComparison.Ordinal)))
            {
                // A miss on these extensions is quiet: "a/b.png" gives false with error still
                // null, and LoadAsset then returns a handle without error text, while "a/b.asset"
                // gives false with a text.
                if (!EndsWithAny(path, ".txt", ".bytes", ".list", ".png", ".jpg")) error = "assets is not in map " + path;
                return false;
            }
            // Set before the search because both outcomes use it: a failed search leaves it for
            // LoadAsset, a successful one puts it into the warning below.
            error = "assets is not in map " + path;
            if (!SearchTemplateBundle(path, out assetbundleName)) return false;
        }
        else
        {
            // Without a map the template search is the one way left to a bundle name.
            error = "assetsPathMapping==null " + path;
            if (!(search && path.EndsWith(".prefab", StringComparison.Ordinal) && SearchTemplateBundle(path, out assetbundleName)))
            {
                assetbundleName = null;
                return false;
            }
        }
        Debug.LogWarning("Try load from [" + assetbundleName + "] " + error);
        return true;
    }

    /// <summary>
    /// Ordinal and therefore case-sensitive: "a.PNG" does not match ".png".
    /// </summary>
    private static bool EndsWithAny(string path, string a, string b, string c, string d, string e) =>
        path.EndsWith(a, StringComparison.Ordinal) || path.EndsWith(b, StringComparison.Ordinal) || path.EndsWith(c, StringComparison.Ordinal)
        || path.EndsWith(d, StringComparison.Ordinal) || path.EndsWith(e, StringComparison.Ordinal);

    /// <summary>
    /// Templates outside the map: the bundle named after the template's own path, then after each folder
    /// above it (ui/shop/panel, ui/shop, ui), named as bundle folders are named.
    /// </summary>
    private static bool SearchTemplateBundle(string path, out string? assetbundleName)
    {
        assetbundleName = null;
        // Normalized before cutting: "UI\Shop\Panel.prefab" becomes "ui/shop/panel.prefab", the
        // first cut falls at 13 and the next ones at 7 and 2.
        string p = path.Replace('\\', '/').ToLowerInvariant();
        int pos = p.LastIndexOf(".prefab", StringComparison.Ordinal);
        // Both callers pass paths ending in ".prefab", so pos is below 1 just for the bare
        // ".prefab"; that has no slash either and ends in false.
        if (pos < 1)
        {
            pos = p.LastIndexOf('/');
            if (pos < 0) return false;
        }
        while (true)
        {
            string cut = p.Substring(0, pos);
            string? candidate = AssetBundleUtility.AssetBundlePathToAssetBundleName(cut, ".assetbundle");
            // The name is built from a caller's path, so IsSafeBundleName has to accept it before
            // the disk is asked.
            if (candidate != null && AssetBundleUtility.IsSafeBundleName(candidate) && AssetBundleUtility.CheckPersistentFileExsits(candidate))
            {
                assetbundleName = candidate;
                return true;
            }
            // Searched in the cut string, which gets shorter with each round; that is what ends
            // the loop.
            pos = cut.LastIndexOf('/');
            if (pos < 0) return false;
        }
    }

    public static bool SetAssetBundleName(string path, string assetBundleName)
    {
        if (assetsPathMapping == null || string.IsNullOrEmpty(path) || string.IsNullOrEmpty(assetBundleName)) return false;
        return assetsPathMapping.SetMapAssetPath(path, assetBundleName);
    }

    public static string[]? GetAllDependencies(string path)
    {
        // Asks the map directly, with no template search; a missing map or an empty bundle name
        // gives null.
        string? bundle = assetsPathMapping?.GetAssetBundleName(path);
        return string.IsNullOrEmpty(bundle) ? null : Bundles.GetAllDependencies(bundle);
    }

    // ---- loading ----

    public static Asset Load(string path, Type type) => LoadAsset(path, type, false, false);

    /// <summary>
    /// The handle may already be done on return, because a listed one is shared whichever way it
    /// was loaded.
    /// </summary>
    public static Asset LoadAsync(string path, Type type) => LoadAsset(path, type, true, false);

    /// <summary>
    /// A sub-asset load from a bundle fills allassets instead of asset; GetSubAsset on the handle
    /// picks one by name.
    /// </summary>
    public static Asset LoadSubAsset(string path, Type type) => LoadAsset(path, type, false, true);

    public static Asset LoadSubAssetAsync(string path, Type type) => LoadAsset(path, type, true, true);

    /// <summary>
    /// Failures come back as handles, not as null. A listed handle is returned with one more count,
    /// which the caller gives back through Unload; the invalid-path handle and the two shared error
    /// handles are returned unlisted and without a count.
    /// </summary>
    private static Asset LoadAsset(string path, Type type, bool async, bool subAssets)
    {
        if (string.IsNullOrEmpty(path))
        {
            var invalid = new Asset();
            invalid.SetError(LoaderText.Frame + " [Assets] [Load] invalid path " + LoaderText.Stack());
            return invalid;
        }
        var known = s_listedNames.Find(path, out bool walk);
        // The index can ask for a walk instead of answering; then the first handle in creation
        // order with this exact name is taken.
        if (walk)
        {
            foreach (var listed in _assets)
            {
                if (listed.name != path) continue;
                known = listed;
                break;
            }
        }
        if (known != null)
        {
            // A synchronous caller expects the object on return, so a pending asynchronous load is
            // finished on the spot. It can still be pending afterwards if a bundle it needs is not
            // done.
            if (!async && known is BundleAssetAsync pending) pending.FinishNow();
            known.Retain();
            return known;
        }

        Asset a;
        if (GetAssetBundleName(path, out var bundleName, true))
        {
            if (string.IsNullOrEmpty(bundleName))
            {
                // Made once and then reused, so its text names the first path that failed this way
                // and the error is logged once.
                if (asset_noABName == null)
                {
                    asset_noABName = new Asset();
                    asset_noABName.SetError("[Assets][Load] assetbundleName==null for " + path);
                }
                return asset_noABName;
            }
            // A bundle the loader holds open needs no look at the disk: its file was there when it was opened.
            if (!AssetBundleUtility.IsSafeBundleName(bundleName) || (!Bundles.IsListed(bundleName) && !AssetBundleUtility.CheckPersistentFileExsits(bundleName)))
            {
                if (asset_notexist == null)
                {
                    asset_notexist = new Asset();
                    asset_notexist.SetError("[Assets][Load] assetbundle doesn't exist " + bundleName);
                }
                return asset_notexist;
            }
            a = async ? new BundleAssetAsync(bundleName) : new BundleAsset(bundleName);
        }
        else if (IsUrl(path)) a = new WebAsset();
        else
        {
            // A plain Asset counts as done from the start. It is listed all the same, so asking
            // again for the path while it is listed returns this handle.
            a = new Asset();
            if (LoaderText.IsSet(error)) a.SetError(error!);
        }

        // These must be set before Load, which reads name, assetType and loadSubAssets in the
        // bundle handles.
        a.assetType = type;
        a.name = path;
        a.loadSubAssets = subAssets;
        a.listed = true;
        _assets.Add(a);
        s_listedNames.Added(a);
        a.Load();
        // The caller's count must be there before the next pass, which would put aside a finished
        // handle without users.
        a.Retain();
        return a;
    }

    private static bool IsUrl(string path) =>
        path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal)
        || path.StartsWith("file://", StringComparison.Ordinal) || path.StartsWith("ftp://", StringComparison.Ordinal)
        || path.StartsWith("jar:file://", StringComparison.Ordinal);

    // ---- scenes ----

    public static SceneAsset LoadScene(string path, bool async, bool addictive)
    {
        // Makes a new handle on each call without asking the list, so two scene handles may share
        // one path.
        var scene = async ? new SceneAssetAsync(path, addictive) : new SceneAsset(path, addictive);
        scene.assetBundleName = GetAssetBundleName(path, out var bundleName, false) ? bundleName : null;
        scene.Load();
        scene.Retain();
        // Listed after Load, unlike in LoadAsset, so a Load that throws leaves no entry in
        // _assets.
        scene.listed = true;
        _assets.Add(scene);
        s_listedNames.Added(scene);
        return scene;
    }

    public static void UnloadScene(string path)
    {
        // Gives back one count on the first handle in creation order with this name. Returning
        // straight away also ends the enumeration before callbacks can disturb it.
        foreach (var a in _assets)
        {
            if (a.name != path) continue;
            Unload(a);
            return;
        }
    }

    // ---- giving back ----

    public static void Unload(Asset? asset)
    {
        if (asset == null) return;
        asset.Release();
        // Usually the handle is still in _assets and the pass closes it. A callback during the
        // walk can meet one that was already put aside; it is closed here and taken out, so the
        // pass does not close it twice.
        for (int i = 0; i < _unusedAssets.Count; i++)
        {
            var u = _unusedAssets[i];
            if (u.name != asset.name) continue;
            _unusedAssets.RemoveAt(i);
            u.Unload();
            return;
        }
    }

    // ---- per-frame pass ----

    internal static void RunPass()
    {
        // Walked by index with Count read again each time, because Update can run callbacks that
        // load more; foreach would throw on the changed list.
        for (s_index = 0; s_index < _assets.Count;)
        {
            var a = s_item = _assets[s_index];
            bool keep;
            // Update comes first since it advances the load and fires the completion. A handle
            // without users stays while it is still loading and goes once it is done.
            try { keep = a.Update() || !a.IsUnused; }
            catch (Exception e)
            {
                Debug.LogError("[Assets] Update " + a.name + " " + e);
                // After an exception the handle stays listed and is tried again in the next pass.
                keep = true;
            }
            if (keep) s_index++;
            else
            {
                // s_index is not moved here, because the removal slides the next handle into this
                // position.
                _unusedAssets.Add(a);
                _assets.RemoveAt(s_index);
                s_listedNames.Removed(a);
            }
        }
        s_item = null;

        if (_unusedAssets.Count > 0)
        {
            // Copied and cleared first, since an OnUnload callback may call Unload or Cleanup,
            // which change the list.
            var closing = _unusedAssets.ToArray();
            _unusedAssets.Clear();
            foreach (var a in closing)
            {
                try { a.Unload(); }
                catch (Exception e) { Debug.LogError("[Assets] Unload " + a.name + " " + e); }
            }
        }

        // Runs after the handles are closed: their Unload released counts on bundles, which this
        // pass can then take into account in the same frame.
        try { Bundles.Update(); }
        catch (Exception e) { Debug.LogError("[Bundles] Update " + e); }

        Asset.UpdateUnlisted();
    }

    // ---- closing everything ----

    public static void SetCleanupSkipList(string item, bool resident)
    {
        if (item == null) return;
        // Adding stores the exact path, but removing drops the entries that contain the text:
        // "ui/" takes out both "ui/a.prefab" and "ui/b.prefab".
        if (resident)
        {
            if (!CleanupSkipList.Contains(item)) CleanupSkipList.Add(item);
        }
        else CleanupSkipList.RemoveAll(e => e.Contains(item, StringComparison.Ordinal));
    }

    public static void Cleanup()
    {
        // Closes handles whatever their counts and load state; those whose path is in
        // CleanupSkipList stay.
        CleanupList(_assets);
        CleanupList(_unusedAssets);
    }

    private static void CleanupList(List<Asset> list)
    {
        // Backwards, so that a removal does not shift the entries still to be visited.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var a = list[i];
            if (a != null && CleanupSkipList.Contains(a.name)) continue;
            list.RemoveAt(i);
            // The index covers _assets alone; handles in _unusedAssets were reported when the pass
            // moved them.
            if (ReferenceEquals(list, _assets) && a != null) s_listedNames.Removed(a);
            a?.Unload();
        }
    }

    /// <summary>Back to the state of a fresh process (tests, benchmarks).</summary>
    internal static void ResetState()
    {
        s_instance = null;
        s_index = 0;
        s_item = null;
        DEBUG = false;
        DEBUGAB = null;
        error = null;
        assetsPathMapping = null;
        // The lists are emptied without running Unload on their handles.
        _assets.Clear();
        s_listedNames.Clear();
        _unusedAssets.Clear();
        asset_noABName = null;
        asset_notexist = null;
        CleanupSkipList.Clear();
        Bundles.ResetState();
        Asset.ResetUnlisted();
    }
}

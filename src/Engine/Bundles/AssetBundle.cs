/*
 * Opens zip bundles from disk or memory and turns their entries into engine objects on demand.
 * Opening has two halves: Prepare reads and checks the bytes and may run on a worker, then Finish
 * builds the bundle and adds it to the shared open list. Loading is split likewise: Decode reads
 * an entry under the zip lock, and Materialize makes the engine objects and caches them in the
 * Record. Synchronous loads run both halves in place, while single asynchronous loads queue the
 * decode and post the rest to the requesting world. The open list also serves references between
 * bundles and scene lookup.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An open bundle: a zip archive whose first entry "bundle.json" lists the objects it holds. Objects are decoded on
/// first load and kept until the bundle is unloaded with its objects. Names match case-insensitively, by full
/// engine path ("Assets/AssetsPackage/UI/x.png"), package-relative path, file name or file name without extension.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    public const string PackagePrefix = "Assets/AssetsPackage/";

    /// <summary>
    /// Guards s_loaded and s_sceneSourceWorld. Code that walks the open bundles takes a copy first,
    /// so no load or unload runs while this lock is held.
    /// </summary>
    private static readonly object s_lock = new();
    private static readonly List<AssetBundle> s_loaded = new();
    /// <summary>
    /// The world that last got ResolveScene as a scene source; compared by reference so that
    /// opening more scene bundles in it does not add the source again.
    /// </summary>
    private static World? s_sceneSourceWorld;

    /// <summary>Holds template objects: never loaded, so nothing in it is found, woken or updated.</summary>
    internal static readonly Scene TemplateScene = new("AssetBundleTemplates", "");

    /// <summary>
    /// Guards _zip. A ZipArchive does not allow concurrent reads, and Unload may close it while a
    /// worker wants an entry.
    /// </summary>
    private readonly object _zipLock = new();
    private ZipArchive? _zip;
    private readonly long _archiveLength;
    private readonly BundleManifestInfo _manifest;
    private readonly Dictionary<string, Record> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Record> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Record> _records = new();
    /// <summary>
    /// Everything built from this bundle, in build order, so that Unload(true) can destroy it.
    /// </summary>
    private readonly List<EngineObject> _objects = new();
    private readonly BundleObjectDecoder _decoder;
    private bool _unloaded;

    // Asynchronous loads waiting for a decode. One worker at a time drains them (decodes take the zip lock
    // anyway), and each drained batch reaches the main thread as one posted step, so a burst of loads costs
    // one thread hop instead of one each.
    private readonly Queue<AsyncLoad> _decodeQueue = new();
    /// <summary>
    /// True while a worker owns the queue. Read and written only under the _decodeQueue lock.
    /// </summary>
    private bool _draining;

    internal sealed class Record(BundleObjectInfo info)
    {
        public BundleObjectInfo Info { get; } = info;
        public EngineObject? Main;
        /// <summary>
        /// Null means not loaded yet; an empty array means the load was tried and gave nothing, so
        /// a broken entry is not read again on each request.
        /// </summary>
        public EngineObject[]? All;
        /// <summary>
        /// Set only while Materialize runs, which lets EnsureLoaded notice a reference that leads
        /// back to the same record.
        /// </summary>
        public bool Building;
        public bool Loaded => All != null;
        public string Stem => System.IO.Path.GetFileNameWithoutExtension(Info.Path);
    }

    private AssetBundle(ZipArchive zip, long archiveLength, BundleManifestInfo manifest, string sourcePath)
    {
        _zip = zip;
        _archiveLength = archiveLength;
        _manifest = manifest;
        _decoder = new BundleObjectDecoder(this);
        SourcePath = sourcePath;
        name = manifest.Name;
        foreach (var o in manifest.Objects)
        {
            if (string.IsNullOrEmpty(o.Path)) continue;
            var r = new Record(o);
            _records.Add(r);
            // TryAdd keeps the first entry when names collide. "Assets/AssetsPackage/UI/x.png" is
            // also found as "UI/x.png", "x.png" and "x"; if a later entry is
            // "Assets/AssetsPackage/Icons/x.png", the two short names still give the UI one.
            _byPath.TryAdd(o.Path, r);
            if (o.Path.StartsWith(PackagePrefix, StringComparison.OrdinalIgnoreCase)) _byPath.TryAdd(o.Path[PackagePrefix.Length..], r);
            _byName.TryAdd(System.IO.Path.GetFileName(o.Path), r);
            _byName.TryAdd(r.Stem, r);
        }
    }

    /// <summary>The file the bundle was opened from ("" for one opened from memory).</summary>
    public string SourcePath { get; }

    /// <summary>The bundles this one names as needed (they must be open for its references to resolve).</summary>
    public IReadOnlyList<string> Dependencies => _manifest.Dependencies;

    /// <summary>
    /// The count is tested first because All is true for an empty list, and a bundle without
    /// objects is not a scene bundle.
    /// </summary>
    public bool isStreamedSceneAssetBundle => _records.Count > 0 && _records.All(r => r.Info.Type == BundleObjectTypes.Scene);

    // ---- opening ----

    /// <summary>Whether a file starts like a bundle (one small read); cheaper than opening it.</summary>
    public static bool IsBundleFile(string path) => BundleFormat.IsBundleFile(path);

    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, 0, 0);
    public static AssetBundle? LoadFromFile(string path, uint crc) => LoadFromFile(path, crc, 0);

    /// <summary>Opens a bundle file; none (with an error log) when the file is missing, is no bundle or fails the CRC.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc, ulong offset)
    {
        // Null means Prepare has already logged the reason, so nothing more is reported here.
        var p = Prepare(path, null, crc, offset);
        return p == null ? null : Finish(p.Value);
    }

    public static AssetBundle? LoadFromMemory(byte[] binary) => LoadFromMemory(binary, 0);

    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc)
    {
        var p = Prepare(null, binary, crc, 0);
        return p == null ? null : Finish(p.Value);
    }

    /// <summary>Reads and checks the file on a worker thread; the bundle appears on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => LoadFromFileAsync(path, 0, 0);
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc) => LoadFromFileAsync(path, crc, 0);

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc, ulong offset) => OpenAsync(() => Prepare(path, null, crc, offset));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) => LoadFromMemoryAsync(binary, 0);
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc) => OpenAsync(() => Prepare(null, binary, crc, 0));

    private static AssetBundleCreateRequest OpenAsync(Func<(ZipArchive, long, BundleManifestInfo, string)?> prepare)
    {
        var op = new AssetBundleCreateRequest();
        // Taken before the worker starts, so the result is posted to the world that asked for it.
        var world = World.Current;
        Task.Run(() =>
        {
            (ZipArchive, long, BundleManifestInfo, string)? p = null;
            try { p = prepare(); }
            catch (Exception e) { Debug.LogException(e); }
            world.Post(() =>
            {
                try { if (p != null) op.assetBundle = Finish(p.Value); }
                catch (Exception e) { Debug.LogException(e); }
                // Reached after a failure as well, so code waiting on the request is released;
                // assetBundle then stays null.
                op.Complete();
            });
        });
        return op;
    }

    /// <summary>
    /// Makes no engine objects, which is what lets it run on a worker. Expected failures are logged
    /// and give null, other exceptions go to the caller. On success the open zip belongs to the
    /// caller, which passes it to Finish.
    /// </summary>
    private static (ZipArchive, long, BundleManifestInfo, string)? Prepare(string? path, byte[]? bytes, uint crc, ulong offset)
    {
        string what = path ?? "memory";
        try
        {
            if (path != null)
            {
                if (!File.Exists(path))
                {
                    Debug.LogError("Unable to open archive file: " + path);
                    return null;
                }
                // The rest of the file is copied into memory and the stream closes on return, so
                // an open bundle keeps no hold on its file.
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);
                if (offset > 0) fs.Seek((long)offset, SeekOrigin.Begin);
                // The bundle is taken to run from the offset to the end of the file: offset 100 in
                // a 1000-byte file reads 900 bytes. The limit below exists because the data must
                // fit in one array.
                long len = fs.Length - fs.Position;
                if (len > int.MaxValue) { Debug.LogError("AssetBundle is too large: " + path); return null; }
                bytes = new byte[len];
                fs.ReadExactly(bytes);
            }
            if (bytes == null || !BundleFormat.LooksLikeBundle(bytes))
            {
                Debug.LogError("Failed to read data for the AssetBundle: " + what);
                return null;
            }
            // Zero means no check. The sum covers the archive bytes as stored, starting at the
            // offset, not the unpacked entries.
            if (crc != 0)
            {
                uint actual = Crc32.HashToUInt32(bytes);
                if (actual != crc)
                {
                    Debug.LogError($"CRC Mismatch. Provided {crc}, calculated {actual} from data. Will not load AssetBundle '{what}'");
                    return null;
                }
            }
            var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            BundleManifestInfo? manifest;
            // The archive is closed before the exception moves on to the outer catch, which logs
            // it; no bundle exists yet that could close it later.
            try { manifest = BundleFormat.ReadManifest(zip, bytes.LongLength); }
            catch { zip.Dispose(); throw; }
            if (manifest == null)
            {
                zip.Dispose();
                Debug.LogError("Failed to read data for the AssetBundle: " + what + " (unknown manifest format)");
                return null;
            }
            return (zip, bytes.LongLength, manifest, path ?? "");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or NotSupportedException
                                   or OutOfMemoryException or ArgumentException)
        {
            Debug.LogError("Failed to read data for the AssetBundle: " + what + " " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Takes over the zip: either the new bundle owns it and closes it in Unload, or it is disposed
    /// here when the constructor throws.
    /// </summary>
    private static AssetBundle? Finish((ZipArchive zip, long length, BundleManifestInfo manifest, string path) p)
    {
        AssetBundle b;
        try { b = new AssetBundle(p.zip, p.length, p.manifest, p.path); }
        catch (Exception e)
        {
            p.zip.Dispose();
            Debug.LogError("Failed to read data for the AssetBundle: " + (p.path.Length > 0 ? p.path : "memory") + " " + e.Message);
            return null;
        }
        lock (s_lock) s_loaded.Add(b);
        // Scene lookup is hooked up only once a bundle that holds a scene is opened.
        if (b._records.Any(r => r.Info.Type == BundleObjectTypes.Scene)) EnsureSceneSource();
        return b;
    }

    /// <summary>
    /// Returns a copy, so callers can unload bundles while looping over it even though Unload
    /// removes them from the list.
    /// </summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() { lock (s_lock) return s_loaded.ToArray(); }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    // ---- names ----

    /// <summary>The object paths as written in the bundle.</summary>
    public string[] GetAllAssetNames() => _records.Where(r => r.Info.Type != BundleObjectTypes.Scene).Select(r => r.Info.Path).ToArray();

    public string[] GetAllScenePaths() => _records.Where(r => r.Info.Type == BundleObjectTypes.Scene).Select(r => r.Info.Path).ToArray();

    public bool Contains(string name) => !_unloaded && Find(name) != null;

    /// <summary>
    /// Paths are tried before short names, so an entry whose path equals the name wins over another
    /// that merely shares its file name.
    /// </summary>
    private Record? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byPath.TryGetValue(name, out var r)) return r;
        if (_byName.TryGetValue(name, out r)) return r;
        return null;
    }

    // ---- loading ----

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The object of that name and type (a texture's sprite when a sprite is asked for), or none.</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        var r = Usable(name, type);
        // EnsureLoaded also returns true for an entry that could not be decoded; its object list
        // is empty then, and Pick gives null.
        if (r == null || !EnsureLoaded(r)) return null;
        return Pick(r, type);
    }

    public EngineObject[] LoadAssetWithSubAssets(string name) => LoadAssetWithSubAssets(name, typeof(EngineObject));
    /// <summary>
    /// The cast cannot fail, because PickAll has already kept only instances of T.
    /// </summary>
    public T[] LoadAssetWithSubAssets<T>(string name) where T : EngineObject => LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    /// <summary>The object and its sub-objects (a texture and its sprites) that are of the type.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type? type)
    {
        var r = Usable(name, type);
        if (r == null || !EnsureLoaded(r)) return Array.Empty<EngineObject>();
        return PickAll(r, type);
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));
    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type? type)
    {
        if (!CheckOpen()) return Array.Empty<EngineObject>();
        var list = new List<EngineObject>();
        // Goes in manifest order and loads whatever is not cached yet. A record that is being
        // built at this moment is left out, since EnsureLoaded refuses it.
        foreach (var r in _records)
            if (r.Info.Type != BundleObjectTypes.Scene && EnsureLoaded(r)) list.AddRange(PickAll(r, type));
        return list.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));
    public AssetBundleRequest LoadAssetAsync(string name, Type? type) => LoadAsync(name, type, false);
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name) => LoadAsync(name, typeof(EngineObject), true);
    public AssetBundleRequest LoadAssetWithSubAssetsAsync<T>(string name) where T : EngineObject => LoadAsync(name, typeof(T), true);
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type? type) => LoadAsync(name, type, true);

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync(Type? type)
    {
        var op = new AssetBundleRequest();
        // Unlike LoadAsync, the whole load, decoding included, runs inside this posted step and
        // not on a worker.
        World.Current.Post(() =>
        {
            try { var all = LoadAllAssets(type); op.allAssets = all; op.asset = all.FirstOrDefault(); }
            catch (Exception e) { Debug.LogException(e); }
            op.Complete();
        });
        return op;
    }

    /// <summary>Reads and decodes on a worker thread; engine objects are made on the main thread.</summary>
    private AssetBundleRequest LoadAsync(string name, Type? type, bool withSubs)
    {
        var load = new AsyncLoad(this, Usable(name, type), type, withSubs, World.Current);
        // A name that was not found and a record that is already loaded need no decode, so they
        // skip the worker. They still complete through Post, as the queued ones do.
        if (load.Record == null || load.Record.Loaded) load.World.Post(load.Done);
        else QueueDecode(load);
        return load.Op;
    }

    /// <summary>One asynchronous object load: what it asked for, and the decoded data on its way back.</summary>
    private sealed class AsyncLoad(AssetBundle bundle, Record? record, Type? type, bool withSubs, World world)
    {
        public readonly AssetBundleRequest Op = new();
        public readonly Record? Record = record;
        public readonly World World = world;
        public object? Decoded;

        /// <summary>Main thread, after the decode: the objects made (once) and the request completed.</summary>
        public void Finish()
        {
            var r = Record!;
            // Several requests may have decoded the same record; the first one builds it and the
            // others find it loaded and drop their data. If the worker's decode failed, Decoded is
            // null and EnsureLoaded in Done tries once more, then records the entry as empty.
            try { if (!r.Loaded && !bundle._unloaded && Decoded != null) bundle.Materialize(r, Decoded); }
            catch (Exception e) { Debug.LogException(e); }
            Decoded = null;
            Done();
        }

        public void Done()
        {
            try
            {
                var r = Record;
                // Checked again because the bundle can be unloaded between the request and this
                // step; the request then completes without an asset.
                if (r != null && !bundle._unloaded && bundle.EnsureLoaded(r))
                {
                    if (withSubs) { Op.allAssets = PickAll(r, type); Op.asset = Op.allAssets.FirstOrDefault(); }
                    else { Op.asset = Pick(r, type); Op.allAssets = Op.asset == null ? Array.Empty<EngineObject>() : new[] { Op.asset }; }
                }
            }
            catch (Exception e) { Debug.LogException(e); }
            Op.Complete();
        }
    }

    private void QueueDecode(AsyncLoad load)
    {
        // Adding the load and testing the flag share one lock, so either the running worker still
        // sees the new load or a new worker is started for it.
        lock (_decodeQueue)
        {
            _decodeQueue.Enqueue(load);
            if (_draining) return;
            _draining = true;
        }
        Task.Run(DrainDecodes);
    }

    /// <summary>
    /// Runs until the queue is empty and only then posts. Loads queued meanwhile join the same
    /// batch, so the first result waits for the last decode.
    /// </summary>
    private void DrainDecodes()
    {
        var batch = new List<AsyncLoad>();
        while (true)
        {
            AsyncLoad? load;
            lock (_decodeQueue)
            {
                if (!_decodeQueue.TryDequeue(out load))
                {
                    // Cleared under the same lock that found the queue empty. Done after releasing
                    // it, a load queued in between would see a worker that is about to leave and
                    // would never be decoded.
                    _draining = false;
                    break;
                }
            }
            // Caught per load, so one bad entry does not stop the others; the failed load stays in
            // the batch and still gets completed.
            try { load.Decoded = Decode(load.Record!); }
            catch (Exception e) { Debug.LogException(e); }
            batch.Add(load);
        }
        PostBatch(batch);
    }

    // Completions keep their order; consecutive loads of one world go over in one step.
    private static void PostBatch(List<AsyncLoad> batch)
    {
        // Cuts the batch into runs of the same world: loads for worlds A, A, B become one post
        // with two loads and one post with one.
        int start = 0;
        while (start < batch.Count)
        {
            var world = batch[start].World;
            int end = start + 1;
            while (end < batch.Count && ReferenceEquals(batch[end].World, world)) end++;
            // When a single world owns the whole batch, the list is handed over as it is, without
            // copying a range.
            if (start == 0 && end == batch.Count)
            {
                world.Post(() => { foreach (var load in batch) load.Finish(); });
                return;
            }
            var part = batch.GetRange(start, end - start);
            world.Post(() => { foreach (var load in part) load.Finish(); });
            start = end;
        }
    }

    private bool CheckOpen()
    {
        if (!_unloaded) return true;
        Debug.LogError($"AssetBundle '{name}' has been unloaded.");
        return false;
    }

    /// <summary>
    /// Scene entries are refused here because they are not cached objects; they are built into a
    /// Scene through ResolveScene.
    /// </summary>
    private Record? Usable(string name, Type? type)
    {
        if (!CheckOpen()) return null;
        var r = Find(name);
        if (r == null || r.Info.Type == BundleObjectTypes.Scene) return null;
        return r;
    }

    private static bool Matches(EngineObject o, Type? type) => type == null || type.IsInstanceOfType(o);

    private static EngineObject? Pick(Record r, Type? type)
    {
        // The main object wins if it fits the type, otherwise the first fitting sub-object. A
        // texture entry asked for a sprite skips the texture and gives its first sprite.
        if (r.Main != null && Matches(r.Main, type)) return r.Main;
        foreach (var o in r.All!) if (Matches(o, type)) return o;
        // A component type asked of a template gives that component of the template's root.
        if (r.Main is GameObject go && type != null && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        return null;
    }

    private static EngineObject[] PickAll(Record r, Type? type) => r.All!.Where(o => Matches(o, type)).ToArray();

    /// <summary>
    /// False only while the record is being built. A failed decode or build still returns true with
    /// the objects that exist, possibly none, so callers must cope with an empty list.
    /// </summary>
    private bool EnsureLoaded(Record r)
    {
        if (r.Loaded) return true;
        // If building A needs B and B refers back to A, the nested request for A ends here instead
        // of recursing without end.
        if (r.Building)
        {
            Debug.LogError($"[Bundle] {r.Info.Path} refers to itself");
            return false;
        }
        object? decoded;
        try { decoded = Decode(r); }
        catch (Exception e) { Debug.LogError($"[Bundle] {name}: cannot read {r.Info.Path}: {e.Message}"); decoded = null; }
        // The empty array marks the record as loaded, so the failure is logged here once and not
        // on each later request.
        if (decoded == null) { r.All = Array.Empty<EngineObject>(); return true; }
        Materialize(r, decoded);
        return true;
    }

    /// <summary>
    /// Callable from any thread. After Unload the archive is gone and this throws; the decode
    /// worker, EnsureLoaded and BuildScene each catch and log that.
    /// </summary>
    internal byte[] ReadEntry(Record r)
    {
        lock (_zipLock)
        {
            var zip = _zip ?? throw new ObjectDisposedException(name);
            var e = zip.GetEntry(r.Info.Entry) ?? throw new InvalidDataException("missing entry " + r.Info.Entry);
            return BundleFormat.ReadEntryBytes(e, _archiveLength, BundleFormat.MaxEntryBytes);
        }
    }

    /// <summary>The thread-safe half of a load: bytes to decoded data (no engine objects yet).</summary>
    private object? Decode(Record r) => _decoder.Decode(r, ReadEntry(r));

    /// <summary>The main-thread half: decoded data to engine objects, kept for later loads.</summary>
    private void Materialize(Record r, object decoded)
    {
        r.Building = true;
        var all = new List<EngineObject>();
        try
        {
            r.Main = _decoder.Materialize(r, decoded, all);
        }
        catch (Exception e)
        {
            Debug.LogError($"[Bundle] {name}: cannot load {r.Info.Path}: {e.Message}");
        }
        finally
        {
            r.Building = false;
            // Runs after a failed build too. What the decoder had added by then is kept, so the
            // record is not built a second time and Unload(true) can still destroy those objects.
            r.All = all.ToArray();
            _objects.AddRange(all);
        }
    }

    /// <summary>Finds an object by path in this bundle, then in the other open bundles.</summary>
    internal EngineObject? ResolveAssetPath(string path, string? sub, Type target)
    {
        // This bundle comes first, then the others in the order they were opened, so a path
        // present in several bundles resolves to the referring bundle's own copy.
        if (string.IsNullOrEmpty(path)) return null;
        var o = LoadForReference(this, path, sub, target);
        if (o != null) return o;
        foreach (var b in GetAllLoadedAssetBundles())
        {
            if (ReferenceEquals(b, this) || b._unloaded) continue;
            o = LoadForReference(b, path, sub, target);
            if (o != null) return o;
        }
        return null;
    }

    private static EngineObject? LoadForReference(AssetBundle b, string path, string? sub, Type target)
    {
        // References match by full or package-relative path only. Bare file names, which LoadAsset
        // accepts, are not tried, as they could hit an unrelated entry in another bundle.
        if (!b._byPath.TryGetValue(path, out var r) || r.Info.Type == BundleObjectTypes.Scene) return null;
        if (!b.EnsureLoaded(r)) return null;
        if (string.IsNullOrEmpty(sub)) return Pick(r, target);
        // A sub-object needs its exact name, case included, and the target type; there is no
        // fallback to the main object.
        return r.All!.FirstOrDefault(x => x.name == sub && target.IsInstanceOfType(x));
    }

    // ---- scenes ----

    private static void EnsureSceneSource()
    {
        var w = World.CurrentOrNull;
        if (w == null) return;
        lock (s_lock)
        {
            // One registration per world is enough, because ResolveScene searches whatever bundles
            // are open at the time of the call.
            if (ReferenceEquals(s_sceneSourceWorld, w)) return;
            s_sceneSourceWorld = w;
        }
        // Called after the lock is released, so the scene manager's code does not run while s_lock
        // is held.
        SceneManager.AddSceneSource(ResolveScene);
    }

    /// <summary>
    /// Returns a builder for the first matching scene, or null if no open bundle has it.
    /// "Assets/AssetsPackage/Scenes/Main.unity" answers to that path, to "Scenes/Main.unity" and to
    /// "Main", in any case, but not to "Main.unity".
    /// </summary>
    private static Action<Scene>? ResolveScene(string nameOrPath)
    {
        foreach (var b in GetAllLoadedAssetBundles())
        {
            if (b._unloaded) continue;
            foreach (var r in b._records)
            {
                if (r.Info.Type != BundleObjectTypes.Scene) continue;
                string p = r.Info.Path;
                bool hit = string.Equals(p, nameOrPath, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(r.Stem, nameOrPath, StringComparison.OrdinalIgnoreCase)
                    || (p.StartsWith(PackagePrefix, StringComparison.OrdinalIgnoreCase) && string.Equals(p[PackagePrefix.Length..], nameOrPath, StringComparison.OrdinalIgnoreCase));
                if (hit)
                {
                    var bundle = b;
                    var rec = r;
                    return scene => bundle.BuildScene(rec, scene);
                }
            }
        }
        return null;
    }

    private void BuildScene(Record r, Scene scene)
    {
        // The builder from ResolveScene may run after the bundle was closed, so the state is
        // tested again here.
        if (_unloaded) { Debug.LogError($"AssetBundle '{name}' has been unloaded."); return; }
        try
        {
            _decoder.BuildScene(r, ReadEntry(r), scene);
        }
        catch (Exception e)
        {
            // Scene data comes from outside: whatever it does wrong fails this scene's build, not the load.
            Debug.LogError($"[Bundle] {name}: cannot load scene {r.Info.Path}: {e.Message}");
        }
    }

    // ---- unloading ----

    /// <summary>Closes the bundle; with true also destroys every object loaded from it (templates included).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        // Set before anything is torn down, so a load attempted while objects are being destroyed
        // is refused. It also makes a second Unload do nothing.
        _unloaded = true;
        lock (s_lock) s_loaded.Remove(this);
        // Waits for an entry read in progress on a worker; later reads find null and throw instead
        // of using a closed archive.
        lock (_zipLock) { _zip?.Dispose(); _zip = null; }
        if (unloadAllLoadedObjects)
        {
            foreach (var o in _objects) DestroyLoaded(o);
        }
        // With false the objects live on, but the bundle forgets them: calling Unload(true)
        // afterwards no longer destroys them.
        _objects.Clear();
        foreach (var r in _records) { r.Main = null; r.All = null; }
        // Unload does not pass through the normal destroy path, so the bundle marks itself as
        // destroyed.
        _destroyed = true;
    }

    private static void DestroyLoaded(EngineObject o)
    {
        if (o.IsDestroyed) return;
        var w = World.CurrentOrNull;
        // DestroyImmediate is used only on the main thread of a current world. Otherwise the
        // object is marked destroyed by hand, before its own cleanup runs.
        if (w != null && w.IsMainThread) { DestroyImmediate(o); return; }
        o._destroyed = true;
        o.OnDestroyInternal();
    }
}

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is none when the file was not a bundle.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    /// <summary>
    /// Null until the posted step has run, and still null afterwards if opening failed.
    /// </summary>
    public AssetBundle? assetBundle { get; internal set; }
}

/// <summary>An asynchronous object load from a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset { get; internal set; }
    /// <summary>
    /// Starts empty and stays so when a load fails, so it can be looped over without a null check.
    /// </summary>
    public EngineObject[] allAssets { get; internal set; } = Array.Empty<EngineObject>();
}

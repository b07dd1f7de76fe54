/*
 * Times three ways of getting the same 1,000 small text entries out of 50 bundle files. Setup
 * writes the bundles to a temporary folder and registers each path with its bundle; the zip
 * baseline then opens those files itself, while the two load benchmarks go through the asset
 * manager and park their handles in a shared array. Both end in Release, which steps the world
 * until everything has closed, so the next invocation again starts with nothing loaded.
 */
using System.IO.Compression;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine;
using Plugins.Pellaro;

namespace Bench;

/// <summary>
/// Loading 1,000 script modules from 50 bundles through the asset manager, synchronously and asynchronously
/// (path lookup, counted handles, bundle handles, closing everything again), against reading the same zip
/// entries straight with System.IO.Compression (the baseline). Numbers are per loaded asset.
/// </summary>
// Baseline: the same zip entries read straight with System.IO.Compression. Goal: synchronous and asynchronous loads at most 1.5x.
[MemoryDiagnoser]
public class LoaderBench
{
    private const int BundleCount = 50;
    private const int PerBundle = 20;
    private const int Total = BundleCount * PerBundle;
    private string _root = "";
    private string[] _files = Array.Empty<string>();
    /// <summary>
    /// Bundle b owns slots b * PerBundle to b * PerBundle + 19: bundle 3, object 4 is slot 64,
    /// "B3/o4.lua.bytes".
    /// </summary>
    private readonly string[] _paths = new string[Total];
    /// <summary>
    /// Allocated once, so the array itself stays out of the measured allocations.
    /// </summary>
    private readonly Asset[] _handles = new Asset[Total];
    private World? _world;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "slothost-loaderbench-" + Guid.NewGuid().ToString("N")[..8]);
        string persistent = Path.Combine(_root, "persistent");
        _world = new World(new WorldOptions
        {
            Clock = new ManualClock(),
            App = new AppInfo { PersistentDataPath = persistent, StreamingAssetsPath = Path.Combine(_root, "install"), TemporaryCachePath = Path.Combine(_root, "cache") },
            PreferencesPath = "",
        });
        string bundleDir = AssetBundleUtility.GetPersistentDataPath();
        Directory.CreateDirectory(bundleDir);
        // The list holds one build-info line and names no bundle, so no load pulls in a second
        // bundle.
        File.WriteAllText(Path.Combine(bundleDir, AssetBundleDependencies.FILENAME), ":bench\n");
        _files = new string[BundleCount];
        var map = new AssetsPathMapping();
        for (int b = 0; b < BundleCount; b++)
        {
            var m = new BundleManifestInfo { Name = $"b{b}.assetbundle" };
            for (int i = 0; i < PerBundle; i++)
            {
                string path = $"B{b}/o{i}.lua.bytes";
                _paths[b * PerBundle + i] = path;
                // Entry is the bare path, which the zip baseline looks up; only Path carries the
                // package prefix.
                m.Objects.Add(new BundleObjectInfo { Path = AssetBundle.PackagePrefix + path, Type = BundleObjectTypes.Text, Entry = path });
            }
            _files[b] = Path.Combine(bundleDir, $"b{b}.assetbundle");
            File.WriteAllBytes(_files[b], BundleWriter.Write(m, o => System.Text.Encoding.UTF8.GetBytes("local x = '" + o.Path + "'\nreturn x\n")));
        }
        Plugins.Pellaro.Assets.Initialize(() => { }, e => throw new InvalidOperationException(e));
        Plugins.Pellaro.Assets.assetsPathMapping = map;
        // Cuts the number out between the leading "B" and the slash: "B12/o3.lua.bytes" gives
        // "12", hence "b12.assetbundle", the name written above.
        foreach (var p in _paths) Plugins.Pellaro.Assets.SetAssetBundleName(p, "b" + p[1..p.IndexOf('/')] + ".assetbundle");
        _world.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Assets go before the bundles they came from, and the folder last, since a file still
        // open can block its deletion.
        Plugins.Pellaro.Assets.Cleanup();
        Bundles.Cleanup();
        AssetBundle.UnloadAllAssetBundles(true);
        _world?.Dispose();
        try { Directory.Delete(_root, true); } catch { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Total)]
    public int ZipEntriesDirectly()
    {
        int total = 0;
        for (int b = 0; b < BundleCount; b++)
        {
            using var zip = ZipFile.OpenRead(_files[b]);
            for (int i = 0; i < PerBundle; i++)
            {
                var e = zip.GetEntry(_paths[b * PerBundle + i])!;
                using var s = e.Open();
                var bytes = new byte[e.Length];
                // A decompressing stream may return fewer bytes than asked for, so a single Read
                // could leave the array partly filled.
                s.ReadExactly(bytes);
                total += bytes.Length;
            }
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Total)]
    public int AssetsLoad()
    {
        int total = 0;
        for (int i = 0; i < Total; i++)
        {
            var h = _handles[i] = Plugins.Pellaro.Assets.Load(_paths[i], typeof(TextAsset));
            total += ((TextAsset)h.asset!).bytes.Length;
        }
        Release();
        return total;
    }

    [Benchmark(OperationsPerInvoke = Total)]
    public int AssetsLoadAsync()
    {
        // All loads are requested before the first frame is stepped, so they are pending together.
        for (int i = 0; i < Total; i++) _handles[i] = Plugins.Pellaro.Assets.LoadAsync(_paths[i], typeof(TextAsset));
        int pending = Total, frames = 0;
        while (pending > 0)
        {
            // Turns a load that never completes into an error instead of an endless loop.
            if (++frames > 100_000) throw new InvalidOperationException("loads did not finish");
            _world!.Step(1);
            pending = 0;
            foreach (var h in _handles) if (!h.isDone) pending++;
        }
        int total = 0;
        foreach (var h in _handles) total += ((TextAsset)h.asset!).bytes.Length;
        Release();
        return total;
    }

    // Every count back; assets close in the next pass, their bundles one pass later.
    private void Release()
    {
        foreach (var h in _handles) Plugins.Pellaro.Assets.Unload(h);
        _world!.Step(2);
        // A handle left open would let the next invocation find its asset already loaded and
        // measure too little.
        if (Plugins.Pellaro.Assets._assets.Count != 0 || Bundles.BundleList.Count != 0) throw new InvalidOperationException("handles left open");
    }
}

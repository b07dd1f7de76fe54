/*
 * Setup writes the bundle files into a fresh temporary folder and then creates the engine world.
 * Both benchmarks walk those files in the same order, opening each one anew and closing it before
 * the next. They return the summed byte count, which keeps the reads from being optimised away.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Loading 1,000 small text objects from 50 bundles through the engine's bundles, against reading the same zip
/// entries straight with System.IO.Compression (the baseline: no manifest, no objects, no caching).
/// </summary>
// Baseline: the same zip entries read straight with System.IO.Compression. Goal: at most 1.5x the baseline per object.
[MemoryDiagnoser]
public class BundleBench
{
    private const int Bundles = 50;
    private const int PerBundle = 20;
    private string _dir = "";
    private string[] _files = Array.Empty<string>();
    private World? _world;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slothost-bundlebench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        _files = new string[Bundles];
        for (int b = 0; b < Bundles; b++)
        {
            var m = new BundleManifestInfo { Name = $"b{b}.assetbundle" };
            for (int i = 0; i < PerBundle; i++)
                m.Objects.Add(new BundleObjectInfo { Path = $"Assets/AssetsPackage/B{b}/o{i}.bytes", Type = BundleObjectTypes.Text, Entry = $"B{b}/o{i}.bytes" });
            _files[b] = Path.Combine(_dir, $"b{b}.assetbundle");
            // Each text embeds its own path, so contents differ; b = 0, i = 0 gives 11 + 32 + 11 =
            // 54 bytes.
            File.WriteAllBytes(_files[b], BundleWriter.Write(m, o => System.Text.Encoding.UTF8.GetBytes("local x = '" + o.Path + "'\nreturn x\n")));
        }
        _world = new World(new WorldOptions { PreferencesPath = "" });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Bundles are unloaded while the world still exists, and the folder goes last.
        AssetBundle.UnloadAllAssetBundles(true);
        _world?.Dispose();
        // Best effort: a failed delete leaves the folder behind without failing the run.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Benchmark(Baseline = true)]
    public int ZipEntriesDirectly()
    {
        int total = 0;
        for (int b = 0; b < Bundles; b++)
        {
            using var zip = ZipFile.OpenRead(_files[b]);
            for (int i = 0; i < PerBundle; i++)
            {
                var e = zip.GetEntry($"B{b}/o{i}.bytes")!;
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

    [Benchmark]
    public int EngineBundles()
    {
        int total = 0;
        for (int b = 0; b < Bundles; b++)
        {
            var bundle = AssetBundle.LoadFromFile(_files[b])!;
            // The manifest holds these paths in mixed case, so this lookup relies on matching that
            // ignores case.
            for (int i = 0; i < PerBundle; i++) total += bundle.LoadAsset<TextAsset>($"assets/assetspackage/b{b}/o{i}.bytes")!.bytes.Length;
            // Drops the bundle with its loaded objects, so the next invocation loads from the file
            // again.
            bundle.Unload(true);
        }
        return total;
    }
}

using AssetBundles;
using BenchmarkDotNet.Attributes;
using TestSupport;

namespace Bench;

/// <summary>
/// The full size and CRC-32 check of 200 stored bundles of 256 KiB (50 MiB) against reading and hashing
/// the same files one after the other on one thread.
/// </summary>
// Baseline: reading and hashing the same files one after another on one thread. Goal: at most 1x the baseline.
[MemoryDiagnoser]
public class FullCheckBench
{
    private const int Files = 200, Size = 256 * 1024;

    private TestWorld? _world;
    private PellaroBundleManager? _manager;
    private string[] _paths = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("fullcheck");
        _manager = PellaroBundleManager.Instance;
        var catalogue = new AssetBundleCRCMapping();
        var rnd = new Random(7);
        var bytes = new byte[Size];
        _paths = new string[Files];
        for (int i = 0; i < Files; i++)
        {
            rnd.NextBytes(bytes);
            string name = "themes/theme" + i + ".assetbundle";
            string path = AssetBundleUtility.GetPersistentDataPath(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            _paths[i] = path;
            catalogue.SetAssetBundle(name, false, true, System.IO.Hashing.Crc32.HashToUInt32(bytes), Size, 1, 0, null);
        }
        _manager.persistCrcMapping = catalogue;
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public uint SequentialReadAndHash()
    {
        uint x = 0;
        foreach (var p in _paths)
        {
            if (new FileInfo(p).Length == Size) x ^= GameUtility.GetCrc(p);
        }
        return x;
    }

    [Benchmark]
    public string ManagerFullCheck() => _manager!.CheckAllLocalAssetBundlesAvailable();
}

using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Parsing a 5,000-line catalogue and a 20,000-path asset-path map, and 100,000 map lookups, each
/// against the plain work of reading and splitting the same text (or a flat table for lookups).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CatalogueBench
{
    private const int CatalogueLines = 5_000;
    private const int Bundles = 200, AssetsPerBundle = 100; // 20,000 paths
    private const int Lookups = 100_000;

    private byte[] _catalogue = Array.Empty<byte>();
    private string _map = "";
    private string[] _paths = Array.Empty<string>();
    private AssetsPathMapping _parsedMap = new();
    private Dictionary<string, string> _flat = new();

    [GlobalSetup]
    public void Setup()
    {
        var cat = new StringBuilder();
        for (int i = 0; i < CatalogueLines; i++)
            cat.Append("ui/theme").Append(i).Append("/art.assetbundle,1,1,").Append(3_000_000_000u + (uint)i).Append(",123456,")
               .Append(i % 50).Append(",1,").Append(i.ToString("x32")).Append('\n');
        _catalogue = Encoding.UTF8.GetBytes(cat.ToString());

        var map = new StringBuilder("BUILDINFO,bench\n");
        var paths = new List<string>();
        for (int b = 0; b < Bundles; b++)
        {
            // four components, so the Art folder (depth 3) lists its assets one by one
            string bundle = "themes/theme" + b + "/art/pack.assetbundle";
            map.Append(bundle).Append(",Themes/[Theme").Append(b).Append("/[Art/[");
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                if (a > 0) map.Append(',');
                map.Append("f").Append(a).Append(".png");
                string path = "Themes/Theme" + b + "/Art/f" + a + ".png";
                paths.Add(path);
                _flat[path] = bundle;
            }
            map.Append("]]]\n");
        }
        map.Append("crc,[");
        foreach (var p in paths) map.Append(GameUtility.GetStringCrc(p)).Append(',');
        map.Append("]\n");
        _map = map.ToString();
        _paths = paths.ToArray();
        _parsedMap = new AssetsPathMapping();
        _parsedMap.Initialize(_map);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Catalogue")]
    public int CatalogueReadAndSplit()
    {
        int n = 0;
        foreach (var line in Encoding.UTF8.GetString(_catalogue).Split('\n'))
            if (line.Length > 0) n += line.Split(',').Length;
        return n;
    }

    [Benchmark, BenchmarkCategory("Catalogue")]
    public int CatalogueParse()
    {
        var m = new AssetBundleCRCMapping();
        m.Initialize(_catalogue, null, "bench");
        return m.assetbundleLookup.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("PathMap")]
    public int PathMapReadAndSplit()
    {
        int n = 0;
        foreach (var line in _map.Split('\n'))
            if (line.Length > 0) n += line.Split(AssetsPathData.searchChars).Length;
        return n;
    }

    [Benchmark, BenchmarkCategory("PathMap")]
    public int PathMapParse()
    {
        var m = new AssetsPathMapping();
        m.Initialize(_map);
        return m.crcDict!.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Lookup")]
    public int LookupFlatTable()
    {
        int n = 0;
        for (int i = 0; i < Lookups; i++)
            if (_flat.TryGetValue(_paths[i % _paths.Length], out _)) n++;
        return n;
    }

    [Benchmark, BenchmarkCategory("Lookup")]
    public int LookupMapAssetPath()
    {
        int n = 0;
        for (int i = 0; i < Lookups; i++)
            if (_parsedMap.MapAssetPath(_paths[i % _paths.Length], out _)) n++;
        return n;
    }
}

using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Parsing a 5,000-line catalogue and a 20,000-path asset-path map, and 100,000 map lookups, each
/// against the plain work of reading and splitting the same text (or a flat table for lookups). Three hostile
/// shapes that once cost quadratic time stand against the same baseline: a dependency list of 640 KB of build-info
/// lines, one bundle on 20,000 lines with a new dependency each, and a 4 MB catalogue whose every name is refused.
/// </summary>
// Baseline: reading and splitting the same text (a flat dictionary for lookups). Goal: parsing at most 1.5x, MapAssetPath at most 3x with nothing allocated.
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
    private string _buildInfo = "";
    private string _repeated = "";
    private string _refused = "";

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

        var build = new StringBuilder();
        for (int i = 0; i < 20_000; i++) build.Append(":build info line ").Append(i).Append('\n');
        _buildInfo = build.ToString();
        var repeated = new StringBuilder();
        for (int i = 0; i < 20_000; i++) repeated.Append("ui/lobby.assetbundle:ui/dep").Append(i).Append(".assetbundle\n");
        _repeated = repeated.ToString();
        var refused = new StringBuilder();
        for (int i = 0; i < 100_000; i++) refused.Append("../evil").Append(i).Append(".assetbundle,1,1,1,1,1,1\n");
        _refused = refused.ToString();
    }

    private static int Split(string text, char separator)
    {
        int n = 0;
        foreach (var line in text.Split('\n'))
            if (line.Length > 0) n += line.Split(separator).Length;
        return n;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("BuildInfo")]
    public int BuildInfoReadAndSplit() => Split(_buildInfo, ':');

    [Benchmark, BenchmarkCategory("BuildInfo")]
    public int BuildInfoParse()
    {
        var d = new AssetBundleDependencies();
        d.Initialize(_buildInfo, "bench");
        return d.buildinfo.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("RepeatedLines")]
    public int RepeatedReadAndSplit() => Split(_repeated, ',');

    [Benchmark, BenchmarkCategory("RepeatedLines")]
    public int RepeatedParse()
    {
        var d = new AssetBundleDependencies();
        d.Initialize(_repeated, "bench");
        return d.Get("ui/lobby.assetbundle", out _);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("RefusedNames")]
    public int RefusedReadAndSplit() => Split(_refused, ',');

    [Benchmark, BenchmarkCategory("RefusedNames")]
    public int RefusedParse()
    {
        var m = new AssetBundleCRCMapping();
        m.Initialize(_refused, null, "bench");
        return m.assetbundleLookup.Count;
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

    // The tree walk alone, as a first lookup of each path pays it (repeated lookups are answered from the found paths).
    [Benchmark, BenchmarkCategory("Lookup")]
    public int LookupTreeWalk()
    {
        int n = 0;
        for (int i = 0; i < Lookups; i++)
            if (_parsedMap.GetAssetBundleName(_paths[i % _paths.Length]) != null) n++;
        return n;
    }
}

using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// The hostile list shapes that once cost quadratic time, each at two sizes (the second twice the first, so a linear
/// parser takes about twice as long), against reading and splitting the same text: a dependency list of build-info
/// lines, one bundle repeated on many lines with a new dependency each, and a catalogue whose every name is refused.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class ListParserCostBench
{
    [Params(1, 2)]
    public int Scale { get; set; }

    private string _buildInfo = "";
    private string _repeated = "";
    private string _refused = "";

    [GlobalSetup]
    public void Setup()
    {
        var build = new StringBuilder();
        // About 640 KB at scale 1.
        for (int i = 0; i < 20_000 * Scale; i++) build.Append(":build info line ").Append(i).Append('\n');
        _buildInfo = build.ToString();

        var repeated = new StringBuilder();
        for (int i = 0; i < 20_000 * Scale; i++) repeated.Append("ui/lobby.assetbundle:ui/dep").Append(i).Append(".assetbundle\n");
        _repeated = repeated.ToString();

        var refused = new StringBuilder();
        // About 4 MB at scale 1.
        for (int i = 0; i < 100_000 * Scale; i++) refused.Append("../evil").Append(i).Append(".assetbundle,1,1,1,1,1,1\n");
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
}
